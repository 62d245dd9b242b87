#version 330

// A lit water surface whose ripple pattern drifts with the flow offset: the material's scroll phase,
// which the engine advances by game time at (_FlowSpeedX, _FlowSpeedY) texture units per second.
// Compiled with PLAIN_WATER, one wave of streaks takes the place of the ripple pattern (a lower quality).
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec2 flowOffset;

uniform vec4 _Color;       // default 0.12 0.42 0.68 1
uniform vec4 _FoamColor;   // default 0.75 0.9 1 1
uniform float _FlowSpeedX; // default 0
uniform float _FlowSpeedY; // default 0.25
uniform float _Tiling;     // default 6
uniform float _Stretch;    // default 1

out vec4 finalColor;

float ripples(vec2 p)
{
#ifdef PLAIN_WATER
    return sin(p.y * 5.3 + p.x * 1.7);
#else
    float a = sin(p.x * 6.2831 + sin(p.y * 3.1 + 1.7) * 1.3);
    float b = sin(p.y * 5.3 - sin(p.x * 2.3) * 1.9 + 0.6);
    float c = sin((p.x + p.y) * 4.1 + 2.4);
    return (a + b + c) / 3.0;
#endif
}

void main()
{
    // _Stretch repeats the pattern more often across (texture x) than along: thin streaks that run down a fall.
    vec2 uv = fragTexCoord * vec2(_Tiling * _Stretch, _Tiling) - flowOffset;
    float r = ripples(uv);
    float streak = smoothstep(0.55, 0.95, r);
    float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * _Color;
    vec3 water = base.rgb * (ambientColor + lightColor * diffuse) * (0.85 + 0.15 * r);
    vec3 colour = mix(water, _FoamColor.rgb, streak * 0.55);
    finalColor = vec4(colour, base.a);
}
