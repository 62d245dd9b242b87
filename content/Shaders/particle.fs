#version 330

// Particles: the soft round sprite times the particle's colour. Where a particle dips into the water it
// fades out over the last stretch in front of the surface (measured along the ray from the eye), instead
// of being cut off in a hard line where the water hides it. The water is a level plane at surfaceHeight
// inside surfaceBounds (x and z, from min to max); softDistance 0 (or HARD_EDGES) leaves the cut hard.
// With ONE_BLEND additive and alpha-blended particles are drawn together with one blend (one, one minus
// the source's alpha): the colour comes out premultiplied by its alpha, and an additive particle, known by
// its texture coordinate u moved by 2, leaves alpha 0 so that what lies behind it is kept whole. The
// see-through unlit meshes between the particles come in the same batch (u moved by 4): their colour is the
// vertex's, without the sprite or the water's fade, with the unlit shader's softness toward the edge of
// their texture square (in steps of 1/1000 carried by v, moved by twice the steps), as unlit.fs draws them.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 eyePosition;
uniform float surfaceHeight;
uniform vec4 surfaceBounds;
uniform float softDistance;

out vec4 finalColor;

void main()
{
#ifdef ONE_BLEND
    if (fragTexCoord.x > 3.5)
    {
        float steps = floor(fragTexCoord.y * 0.5 + 0.25);
        vec2 meshUv = vec2(fragTexCoord.x - 4.0, fragTexCoord.y - 2.0 * steps);
        float softness = steps / 1000.0;
        vec4 surface = fragColor * colDiffuse;
        if (softness > 0.0)
        {
            float edge = length(meshUv - vec2(0.5)) * 2.0;
            surface.a *= 1.0 - smoothstep(1.0 - softness, 1.0, edge);
        }

        if (surface.a < 0.004)
        {
            discard;
        }

        finalColor = vec4(surface.rgb * surface.a, surface.a);
        return;
    }

    float additive = step(1.5, fragTexCoord.x);
    vec2 uv = vec2(fragTexCoord.x - 2.0 * additive, fragTexCoord.y);
#else
    vec2 uv = fragTexCoord;
#endif
    vec4 colour = texture(texture0, uv) * fragColor * colDiffuse;
#ifndef HARD_EDGES
    vec3 ray = fragPosition - eyePosition;
    if (softDistance > 0.0 && ray.y < 0.0 && eyePosition.y > surfaceHeight)
    {
        // The ray meets the water at t (the fragment is at t = 1): how far behind the fragment the water is.
        float t = (surfaceHeight - eyePosition.y) / ray.y;
        vec2 hit = eyePosition.xz + ray.xz * t;
        if (all(greaterThanEqual(hit, surfaceBounds.xy)) && all(lessThanEqual(hit, surfaceBounds.zw)))
        {
            colour.a *= smoothstep(0.0, softDistance, (t - 1.0) * length(ray));
        }
    }
#endif

    if (colour.a < 0.004)
    {
        discard;
    }

#ifdef ONE_BLEND
    finalColor = vec4(colour.rgb * colour.a, colour.a * (1.0 - additive));
#else
    finalColor = colour;
#endif
}
