#version 330
// Unit look. One status keyword (_SHADERSTATUS_*) recolours the body, one type keyword
// (_SHADERTYPE_BOSS / _SHADERTYPE_PROTECT) picks the outline colour, _Tint flashes the body
// (its alpha is the strength), and _SHOWOUTLINE draws a rim _OUTLINETHICK x 10 texels wide in the
// transparent margin around the body. _UvRect keeps the rim's samples inside this sprite's region.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Tint;
uniform int _SHOWOUTLINE;
uniform float _OUTLINETHICK;
uniform vec4 _UvRect;
uniform vec2 _TexelSize;

out vec4 finalColor;

float alphaAt(vec2 uv)
{
    if (uv.x < _UvRect.x || uv.y < _UvRect.y || uv.x > _UvRect.z || uv.y > _UvRect.w) return 0.0;
    return texture(texture0, uv).a;
}

vec3 statusLook(vec3 c)
{
#if defined(_SHADERSTATUS_POISON)
    c = mix(c, c * vec3(0.45, 1.0, 0.35) + vec3(0.0, 0.15, 0.0), 0.7);
#elif defined(_SHADERSTATUS_ICE)
    c = mix(c, vec3(0.55, 0.85, 1.0), 0.55);
#elif defined(_SHADERSTATUS_FIRE)
    c = mix(c, vec3(1.0, 0.42, 0.08), 0.55);
#elif defined(_SHADERSTATUS_PETRIFIED)
    float g = dot(c, vec3(0.299, 0.587, 0.114));
    c = vec3(g) * vec3(0.9, 0.85, 0.78);
#elif defined(_SHADERSTATUS_BUFFED)
    c = min(c * 1.15 + vec3(0.2, 0.15, 0.0), vec3(1.0));
#endif
    return c;
}

vec3 outlineColor()
{
#if defined(_SHADERTYPE_PROTECT)
    return vec3(0.2, 0.7, 1.0);
#elif defined(_SHADERTYPE_BOSS)
    return vec3(1.0, 0.15, 0.1);
#else
    return vec3(1.0, 0.85, 0.2);
#endif
}

void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    vec4 body = vec4(statusLook(tex.rgb), tex.a) * fragColor * colDiffuse;
    body.rgb = mix(body.rgb, _Tint.rgb, clamp(_Tint.a, 0.0, 1.0));

    if (_SHOWOUTLINE == 1 && tex.a < 0.5 && _OUTLINETHICK > 0.0)
    {
        vec2 d = _TexelSize * _OUTLINETHICK * 10.0;
        float rim = 0.0;
        rim = max(rim, alphaAt(fragTexCoord + vec2(d.x, 0.0)));
        rim = max(rim, alphaAt(fragTexCoord - vec2(d.x, 0.0)));
        rim = max(rim, alphaAt(fragTexCoord + vec2(0.0, d.y)));
        rim = max(rim, alphaAt(fragTexCoord - vec2(0.0, d.y)));
        rim = max(rim, alphaAt(fragTexCoord + d * 0.7071));
        rim = max(rim, alphaAt(fragTexCoord - d * 0.7071));
        rim = max(rim, alphaAt(fragTexCoord + vec2(d.x, -d.y) * 0.7071));
        rim = max(rim, alphaAt(fragTexCoord + vec2(-d.x, d.y) * 0.7071));
        if (rim > 0.5)
        {
            finalColor = vec4(outlineColor(), fragColor.a);
            return;
        }
    }
    finalColor = body;
}
