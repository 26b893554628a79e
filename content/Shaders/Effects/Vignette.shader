{ "name": "Effects/Vignette", "fragment": "Vignette.frag" }
