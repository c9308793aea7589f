#version 330
// the baked map takes the model's own texture coordinates, the colour texture the material's tiling
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uTiling;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragBakedCoord;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragBakedCoord = vertexTexCoord;
    fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
