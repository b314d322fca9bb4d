tk2d/BlendVertexColor(Gray)
