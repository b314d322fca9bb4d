Effects/Bloom
