{ "name": "Custom/Ice Rim", "fragment": "IceRim.frag" }
