{
  "name": "Custom/Outline Mask",
  "fragment": "OutlineMask.frag",
  "renderQueue": 3100,
  "state": { "_ZTest": 8, "_ZWrite": 0, "_ColorMask": 0, "_Stencil": 1, "_StencilComp": 8, "_StencilOp": 2 }
}
