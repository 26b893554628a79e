{
  "name": "Custom/Cloud Shadow",
  "fragment": "CloudShadow.frag",
  "renderQueue": 3000,
  "state": { "_ZTest": 8, "_ZWrite": 0, "_Cull": 0, "_SrcBlend": 2, "_DstBlend": 0 }
}
