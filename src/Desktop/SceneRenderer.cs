/*
 * Renders one camera's view in two passes that share the queue's light and environment. The
 * constructor compiles both shaders, looks up their uniforms and uploads the primitive meshes, so
 * it needs an open window with a graphics context. Draw then clears, paints the sky as a flat
 * rectangle, sets the lighting uniforms once and issues one mesh draw per queued item. Culling and
 * depth-write state is global to raylib, so each step that changes it puts it back. Dispose
 * releases the GPU objects and must run while the context still exists.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>
/// Draws a <see cref="RenderQueue"/> with raylib: a gradient sky, then the unit meshes of the
/// primitives with a small lighting shader (hemisphere ambient, one directional light, a soft
/// highlight, linear fog), opaque first and transparent back to front without depth writes.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// raylib finds mvp, matModel, matNormal and colDiffuse by these default names and fills them
    /// in DrawMesh, which is why no location is kept for them here; renaming one would break that
    /// link. The normal gets w = 0 so that translation does not affect it.
    /// </summary>
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient light blends by the normal's height: facing up gives the sky colour, facing down the
    /// ground colour, sideways half of each. Fog grows linearly with distance: with a range of 10
    /// to 50, a point 30 away is half fogged. The max calls keep a zero distance or an empty fog
    /// range from dividing by zero.
    /// </summary>
    const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // the way the light travels
        uniform vec3 lightColor;       // colour times intensity, black without a light
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;         // alpha 1 with fog, 0 without
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -normalize(lightDirection);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 toEye = viewPosition - fragPosition;
            float distance = length(toEye);
            vec3 halfway = normalize(toLight + toEye / max(distance, 0.0001));
            float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 24.0) * 0.12 : 0.0;
            vec3 color = colDiffuse.rgb * (ambient + lightColor * diffuse) + lightColor * highlight;
            float fog = fogColor.a * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor.rgb, fog), colDiffuse.a);
        }
        """;

    const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Each pixel is turned into a view ray, so the centre of the screen (ndc 0, 0) looks exactly
    /// along cameraForward. Exponents below 1 make the gradient change fastest near the horizon.
    /// For the sun, the power of 900 gives a small bright disc and the power of 12 a wide faint
    /// glow.
    /// </summary>
    const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;       // horizontal, vertical
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDirection;     // towards the sun
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * tanHalfFov.x + cameraUp * ndc.y * tanHalfFov.y);
            vec3 color = dir.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(dir.y, 0.55))
                : mix(skyHorizon, skyBottom, pow(-dir.y, 0.35));
            float sun = max(dot(dir, sunDirection), 0.0);
            color += sunColor * (pow(sun, 900.0) * 0.9 + pow(sun, 12.0) * 0.18);
            finalColor = vec4(color, 1.0);
        }
        """;

    readonly Shader lit;
    readonly Shader sky;
    /// <summary>
    /// Not readonly, because its shader is assigned in the constructor and swapped again in
    /// Dispose.
    /// </summary>
    Material material;
    /// <summary>
    /// Indexed by the numeric value of PrimitiveKind, so a new kind with a value of 6 or more needs
    /// a larger array. The Capsule slot is never filled.
    /// </summary>
    readonly Mesh[] meshes = new Mesh[6];
    // Only the round kinds have a coarse mesh of their own; the rest share their one mesh.
    readonly Mesh[] coarseMeshes = new Mesh[6];
    readonly int locLightDirection, locLightColor, locAmbientSky, locAmbientGround, locViewPosition, locFogColor, locFogRange;
    readonly int locResolution, locRight, locUp, locForward, locTanHalf, locSkyTop, locSkyHorizon, locSkyBottom, locSunDirection, locSunColor;

    public SceneRenderer()
    {
        lit = LoadShaderFromMemory(LitVertex, LitFragment);
        sky = LoadShaderFromMemory(SkyVertex, SkyFragment);
        if (!IsShaderValid(lit) || !IsShaderValid(sky)) throw new InvalidOperationException("The lighting shaders did not compile (OpenGL 3.3 is needed).");
        // The names must match the uniforms in the shader text exactly. An unknown name gives -1,
        // and setting that location does nothing, without an error.
        locLightDirection = GetShaderLocation(lit, "lightDirection");
        locLightColor = GetShaderLocation(lit, "lightColor");
        locAmbientSky = GetShaderLocation(lit, "ambientSky");
        locAmbientGround = GetShaderLocation(lit, "ambientGround");
        locViewPosition = GetShaderLocation(lit, "viewPosition");
        locFogColor = GetShaderLocation(lit, "fogColor");
        locFogRange = GetShaderLocation(lit, "fogRange");
        locResolution = GetShaderLocation(sky, "resolution");
        locRight = GetShaderLocation(sky, "cameraRight");
        locUp = GetShaderLocation(sky, "cameraUp");
        locForward = GetShaderLocation(sky, "cameraForward");
        locTanHalf = GetShaderLocation(sky, "tanHalfFov");
        locSkyTop = GetShaderLocation(sky, "skyTop");
        locSkyHorizon = GetShaderLocation(sky, "skyHorizon");
        locSkyBottom = GetShaderLocation(sky, "skyBottom");
        locSunDirection = GetShaderLocation(sky, "sunDirection");
        locSunColor = GetShaderLocation(sky, "sunColor");

        material = LoadMaterialDefault();
        material.Shader = lit;
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (kind == PrimitiveKind.Capsule) continue;
            meshes[(int)kind] = Upload(PrimitiveMesh.Build(kind));
            // Filling the coarse slot with the full mesh lets DrawItem pick by detail without
            // asking whether the kind has a coarse one. Both slots then refer to the same GPU
            // buffers, which Dispose must take into account.
            coarseMeshes[(int)kind] = PrimitiveMesh.HasCoarseMesh(kind) ? Upload(PrimitiveMesh.Build(kind, MeshDetail.Coarse)) : meshes[(int)kind];
        }
    }

    static Mesh Upload(MeshData data)
    {
        // Indices are 16-bit, so a mesh can address at most 65,536 vertices. The arrays must be
        // allocated before the spans over them are taken.
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        data.Positions.CopyTo(v);
        data.Normals.CopyTo(n);
        data.Indices.CopyTo(idx);
        // Passed by ref because the upload writes the GPU buffer ids into the struct; a copy taken
        // earlier would lack them. False marks the buffers as static, since the vertices do not
        // change afterwards.
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the sky (or the camera's solid colour) and the queued primitives.</summary>
    public void Draw(RenderQueue queue, int width, int height)
    {
        var cam = queue.Camera;
        // Without a camera nothing is touched, not even the clear, so the target keeps what it
        // held.
        if (cam is null) return;
        var env = queue.Environment;
        // Clearing also empties the depth buffer, which the sky does not write.
        ClearBackground(cam.backgroundColor.ToRaylib());
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(queue, env, width, height);

        SetLighting(queue, env);
        // BeginMode3D is wanted for its depth test and matrix stack, and EndMode3D undoes them.
        // The matrices it derives from this camera are replaced by the queue's own straight after,
        // so the two setters must stay below the call.
        var placeholder = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        BeginMode3D(placeholder);
        Rlgl.SetMatrixProjection(queue.Projection.ToRaylib());
        Rlgl.SetMatrixModelView(queue.View.ToRaylib());
        Rlgl.EnableBackfaceCulling();
        foreach (ref readonly var item in queue.Opaque) DrawItem(item);
        if (queue.Transparent.Length > 0)
        {
            // Transparent surfaces are still hidden by opaque ones in front but do not block each
            // other. Writes must be back on afterwards, because a clear with the depth mask off
            // leaves the old depth values in place.
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in queue.Transparent) DrawItem(item);
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
    }

    void DrawItem(in RenderItem item)
    {
        // One material serves all items, so the colour has to be written before each DrawMesh,
        // which passes it on as colDiffuse.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color.ToRaylib();
        // A mirroring matrix turns the winding round, so the other side is the back.
        if (item.Mirrored) Rlgl.SetCullFace(0);
        var mesh = item.Detail == MeshDetail.Coarse ? coarseMeshes[(int)item.Kind] : meshes[(int)item.Kind];
        DrawMesh(mesh, material, item.World.ToRaylib());
        // The cull face stays set across draws; without this the next unmirrored item would show
        // its inside.
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    void SetLighting(RenderQueue queue, in RenderEnvironment env)
    {
        var light = queue.Light;
        // With no light the direction still has to be a unit vector, since the shader normalises
        // it and a zero vector would give NaN. The black colour is what switches the light off.
        Vector3 dir = light is null ? -Vector3.UnitY : Vector3.Normalize(light.direction);
        Vector3 color = light is null ? Vector3.Zero : Rgb(light.color) * light.intensity;
        SetVec3(lit, locLightDirection, dir);
        SetVec3(lit, locLightColor, color);
        SetVec3(lit, locAmbientSky, Rgb(env.AmbientSky));
        SetVec3(lit, locAmbientGround, Rgb(env.AmbientGround));
        SetVec3(lit, locViewPosition, queue.CameraPosition);
        var fog = new Vector4(Rgb(env.FogColor), env.Fog ? 1f : 0f);
        SetShaderValue(lit, locFogColor, &fog, ShaderUniformDataType.Vec4);
        var range = new Vector2(env.FogStart, env.FogEnd);
        SetShaderValue(lit, locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    void DrawSky(RenderQueue queue, in RenderEnvironment env, int width, int height)
    {
        var cam = queue.Camera!;
        var rot = cam.transform.rotation;
        // The field of view is vertical and in degrees; dividing by 360 rather than 180 takes the
        // half angle. For 60 degrees tanV is tan 30°, about 0.577, and at 1600 by 900 the
        // horizontal value is about 1.026.
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        var res = new Vector2(width, height);
        var tan = new Vector2(tanV * width / Math.Max(1, height), tanV);
        SetShaderValue(sky, locResolution, &res, ShaderUniformDataType.Vec2);
        SetShaderValue(sky, locTanHalf, &tan, ShaderUniformDataType.Vec2);
        SetVec3(sky, locRight, Vector3.Transform(Vector3.UnitX, rot));
        SetVec3(sky, locUp, Vector3.Transform(Vector3.UnitY, rot));
        SetVec3(sky, locForward, Vector3.Transform(Vector3.UnitZ, rot));
        SetVec3(sky, locSkyTop, Rgb(env.SkyTop));
        SetVec3(sky, locSkyHorizon, Rgb(env.SkyHorizon));
        SetVec3(sky, locSkyBottom, Rgb(env.SkyBottom));
        var light = queue.Light;
        // The light's direction is the way it travels, so it is negated to point at the sun.
        // Without a light the sun colour is black and the upward direction has no effect.
        SetVec3(sky, locSunDirection, light is null ? Vector3.UnitY : -Vector3.Normalize(light.direction));
        // The cap applies to the sky's sun only: an intensity of 3 counts as 1.5 here, while
        // SetLighting uses the full 3.
        SetVec3(sky, locSunColor, light is null ? Vector3.Zero : Rgb(light.color) * MathF.Min(light.intensity, 1.5f));
        BeginShaderMode(sky);
        // The rectangle only makes the shader run for each pixel; its white is ignored. raylib
        // batches it until EndShaderMode, so the uniforms must keep their values until then.
        DrawRectangle(0, 0, width, height, Color.White);
        EndShaderMode();
    }

    static Vector3 Rgb(Marshfowl.Platform.Color c) => new(c.r, c.g, c.b);

    static void SetVec3(Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (kind == PrimitiveKind.Capsule) continue;
            UnloadMesh(meshes[(int)kind]);
            // A shared coarse slot was already released through meshes, so unloading it again
            // would free the same buffers twice.
            if (PrimitiveMesh.HasCoarseMesh(kind)) UnloadMesh(coarseMeshes[(int)kind]);
        }
        // The material's shader is ours; unload it once, then the rest of the material.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(material);
        UnloadShader(lit);
        UnloadShader(sky);
    }
}
