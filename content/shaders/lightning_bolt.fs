#version 330
// Lightning bolts: the mesh's vertex colours, times the renderer's colour; no texture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = fragColor * colDiffuse;
}
