{ "name": "Custom/Harbour Water", "fragment": "Water.frag" }
