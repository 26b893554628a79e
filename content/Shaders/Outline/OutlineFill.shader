{
  "name": "Custom/Outline Fill",
  "vertex": "OutlineFill.vert",
  "fragment": "OutlineFill.frag",
  "renderQueue": 3110,
  "state": { "_ZTest": 8, "_ZWrite": 0, "_Cull": 0, "_Stencil": 1, "_StencilComp": 6 }
}
