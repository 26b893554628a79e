{
  "name": "<effect>/BlendedUV",
  "fragment": "BlendedUV.frag",
  "renderQueue": 3000,
  "state": { "_ZWrite": 0, "_SrcBlend": 5, "_DstBlend": 1 }
}
