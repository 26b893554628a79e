{ "name": "Custom/Illum", "fragment": "Illum.frag" }
