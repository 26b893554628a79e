{
  "name": "<effect>/BlendedUV",
  "fragment": "BlendedUV.frag",
  "renderQueue": 3000
}
