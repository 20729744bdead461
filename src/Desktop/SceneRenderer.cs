using System.Numerics;
using Marshfowl.Desktop.Rendering;
using Marshfowl.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>
/// Draws a <see cref="RenderQueue"/> with raylib: the sun's shadow map (when the quality has
/// shadows), the sky with its clouds and sun glow, the opaque meshes front to back (lit, or the
/// textured ground), then water, glows and other transparent meshes back to front without depth
/// writes, then the soft patches that stand in for shadows when there are no maps. The 3D view
/// is drawn at the quality's resolution scale and stretched to the window.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    // Texture units the draw calls leave alone (raylib's material maps use the first twelve).
    const int CloudUnit = 11, ShadowUnit = 12, GrassUnit = 13, PaintUnit = 14, WaveUnit = 15;

    // Wind: how far a free tip leans, in metres, along x and z.
    static readonly Vector2 Wind = new(0.17f, 0.07f);

    readonly SurfaceShader lit, litPrimitive, ground, water, sky, skyCopy;
    // Made the first time a frame needs them (a flash, the shadow map, soft patches): each one
    // compiled later is one the hunt's first frame does not wait for.
    SurfaceShader? glow, depth, blob;
    // The shaders that take the sun, the sky light, the haze and the shadow map.
    readonly SurfaceShader[] shaded;
    readonly GpuMeshes meshes = new();
    readonly SceneTextures textures = new();
    readonly ShadowMap shadowMap = new();
    readonly Mesh disc;
    readonly Mesh screenQuad;
    readonly Vector4[] rippleValues = new Vector4[WaterRipples.Capacity];
    readonly WaterRipples.Ring[] rippleRings = new WaterRipples.Ring[WaterRipples.Capacity];
    RenderTexture2D scaled;
    // The sky is smooth: it is shaded at a quarter of the view's size and stretched.
    RenderTexture2D skyTarget;
    const int SkyDivisor = 4;
    bool shadowsDrawn;

    /// <summary>Shadow casters drawn into the last frame's map.</summary>
    public int ShadowCastersDrawn { get; private set; }

    public SceneRenderer()
    {
        lit = new SurfaceShader(Shaders.SceneVertex, Shaders.LitFragment, "lighting");
        litPrimitive = new SurfaceShader(Shaders.SceneVertex, Shaders.With(Shaders.LitFragment, "PIXEL_HAZE"), "lighting");
        ground = new SurfaceShader(Shaders.SceneVertex, Shaders.GroundFragment, "ground");
        water = new SurfaceShader(Shaders.SceneVertex, Shaders.WaterFragment, "water");
        sky = new SurfaceShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        skyCopy = new SurfaceShader(Shaders.SkyVertex, Shaders.SkyCopyFragment, "sky copy");
        shaded = [lit, litPrimitive, ground, water];
        foreach (var s in shaded) s.Set("shadowMap", ShadowUnit);
        ground.Set("grassTexture", GrassUnit);
        ground.Set("paintTexture", PaintUnit);
        water.Set("waveTexture", WaveUnit);
        sky.Set("cloudTexture", CloudUnit);
        skyCopy.Set("skyTexture", CloudUnit);
        disc = UploadDisc();
        screenQuad = UploadScreenQuad();
    }

    /// <summary>Draws the frame into the current target, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderQueue queue, int width, int height)
    {
        var cam = queue.Camera;
        if (cam is null) return;
        var quality = queue.Quality;
        textures.Update(queue.GroundPaint);
        DrawShadowMap(queue);
        bool skybox = cam.clearFlags == CameraClearFlags.Skybox;

        float scale = Math.Clamp(quality.ResolutionScale, 0.25f, 1f);
        int w = width, h = height;
        bool toTarget = scale < 0.999f;
        if (toTarget)
        {
            w = Math.Max(1, (int)MathF.Round(width * scale));
            h = Math.Max(1, (int)MathF.Round(height * scale));
            EnsureTarget(w, h);
            BeginTextureMode(scaled);
        }

        var env = queue.Environment;
        if (skybox) DrawSkySmall(queue, env, w, h, toTarget);
        ClearBackground(cam.backgroundColor.ToRaylib());

        SetFrame(queue, env);
        BindTextures();
        var placeholder = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        BeginMode3D(placeholder);
        Rlgl.SetMatrixProjection(queue.Projection.ToRaylib());
        Rlgl.SetMatrixModelView(queue.View.ToRaylib());
        Rlgl.EnableBackfaceCulling();
        foreach (ref readonly var item in queue.Opaque) DrawItem(item, item.Surface == Surface.Ground ? ground : Lit(item));
        // The sky after the opaque meshes: only the pixels they left uncovered are shaded.
        if (skybox) CopySky(w, h);
        if (queue.Transparent.Length > 0 || queue.Blobs.Length > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in queue.Transparent)
            {
                // A flash keeps its colour against the bright sky, where light added to it would turn white.
                if (item.Surface == Surface.Glow) DrawItem(item, Glow());
                else DrawItem(item, item.Surface == Surface.Water ? water : Lit(item));
            }
            DrawBlobs(queue);
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
        Rlgl.ActiveTextureSlot(0);

        if (toTarget)
        {
            EndTextureMode();
            // Render textures are upside down to the screen.
            DrawTexturePro(scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    SurfaceShader Lit(in RenderItem item) => item.Mesh is null ? litPrimitive : lit;

    void DrawItem(in RenderItem item, SurfaceShader shader)
    {
        if (!meshes.For(item, out var mesh, out bool doubleSided)) return;
        shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color.ToRaylib();
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        // A mirroring matrix turns the winding round, so the other side is the back.
        else if (item.Mirrored) Rlgl.SetCullFace(0);
        DrawMesh(mesh, shader.Material, item.World.ToRaylib());
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        else if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    void DrawShadowMap(RenderQueue queue)
    {
        shadowsDrawn = false;
        ShadowCastersDrawn = 0;
        if (queue.Shadow is not { } view) return;
        shadowMap.Ensure(view.Resolution);
        if (!shadowMap.Usable) return;
        var depth = this.depth ??= new SurfaceShader(Shaders.SceneVertex, Shaders.DepthFragment, "shadow depth");
        depth.Set("wind", WindValue(queue));
        shadowMap.Begin();
        var placeholder = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        BeginMode3D(placeholder);
        Rlgl.SetMatrixProjection(view.Projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.View.ToRaylib());
        // Open shapes (blades, wings) throw shadows from either side.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in queue.ShadowCasters)
        {
            if (!meshes.For(item, out var mesh, out _)) continue;
            DrawMesh(mesh, depth.Material, item.World.ToRaylib());
            ShadowCastersDrawn++;
        }
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        ShadowMap.End();
        shadowsDrawn = true;
    }

    Vector4 WindValue(RenderQueue queue) => new(Wind, queue.Seconds, queue.Quality.Detail >= 1 ? 1f : 0f);

    void SetFrame(RenderQueue queue, in RenderEnvironment env)
    {
        var light = queue.Light;
        Vector3 dir = light is null ? -Vector3.UnitY : Vector3.Normalize(light.direction);
        Vector3 color = light is null ? Vector3.Zero : Rgb(light.color) * light.intensity;
        var quality = queue.Quality;
        // The haze is thick at the draw distance, so what lies beyond is not missed.
        float fogEnd = MathF.Min(env.FogEnd, quality.DrawDistance > 0f ? quality.DrawDistance * 1.15f : env.FogEnd);
        float fogStart = MathF.Min(env.FogStart, fogEnd * 0.4f);
        var fog = new Vector4(Rgb(env.FogColor), env.Fog ? 1f : 0f);
        var wind = WindValue(queue);
        Vector4 shadow = Vector4.Zero;
        Matrix4x4 lightVp = Matrix4x4.Identity;
        if (shadowsDrawn && queue.Shadow is { } view)
        {
            float texel = 1f / view.Resolution;
            // The depth bias: a few centimetres of the map's depth range.
            shadow = new Vector4(1f, texel, 0.05f / view.Depth, quality.Detail >= 2 ? 2f : 1f);
            lightVp = view.ViewProjection;
        }
        foreach (var s in shaded)
        {
            s.Set("lightDirection", dir);
            s.Set("toSun", -dir);
            s.Set("lightColor", color);
            s.Set("ambientSky", Rgb(env.AmbientSky));
            s.Set("ambientGround", Rgb(env.AmbientGround));
            s.Set("viewPosition", queue.CameraPosition);
            s.Set("fogColor", fog);
            s.Set("fogRange", new Vector2(fogStart, fogEnd));
            s.Set("wind", wind);
            s.Set("shadowInfo", shadow);
            s.Set("lightVP", lightVp);
        }
        frameView = queue.CameraPosition;
        frameWind = wind;
        glow?.Set("viewPosition", frameView);
        glow?.Set("wind", frameWind);
        blob?.Set("wind", frameWind);

        var paint = queue.GroundPaint?.map;
        if (paint is not null)
        {
            float side = paint.halfSize * 2f;
            ground.Set("paintRect", new Vector4(paint.centre.X - paint.halfSize, paint.centre.Y - paint.halfSize, 1f / side, 1f / side));
        }
        else ground.Set("paintRect", new Vector4(0f, 0f, 0f, 0f));
        ground.Set("groundDetail", quality.Detail >= 1 ? 1f : 0f);
        ground.Set("grassLush", new Vector3(0.36f, 0.54f, 0.22f));
        ground.Set("grassDry", new Vector3(0.56f, 0.58f, 0.3f));
        ground.Set("dirtColor", new Vector3(0.44f, 0.38f, 0.28f));
        ground.Set("mudColor", new Vector3(0.2f, 0.17f, 0.12f));

        water.Set("skyTop", Rgb(env.SkyTop));
        water.Set("skyHorizon", Rgb(env.SkyHorizon));
        water.Set("waveDetail", quality.Detail >= 1 ? 1f : 0f);
        water.Set("bankColor", new Vector3(0.16f, 0.22f, 0.14f));
        int live = 0;
        float life = 1f, speed = 1f;
        if (queue.Ripples is { } ripples)
        {
            live = ripples.Live(queue.GameSeconds, rippleRings);
            life = ripples.lifetime;
            speed = ripples.speed;
        }
        for (int i = 0; i < rippleValues.Length; i++)
        {
            rippleValues[i] = i < live
                ? new Vector4(rippleRings[i].centre.X, rippleRings[i].centre.Z, queue.GameSeconds - rippleRings[i].startTime, rippleRings[i].strength)
                : new Vector4(0f, 0f, -1f, 0f);
        }
        water.Set("ripples", rippleValues);
        water.Set("rippleInfo", new Vector2(speed, MathF.Max(life, 0.01f)));
    }

    Vector3 frameView;
    Vector4 frameWind;

    /// <summary>Makes the shaders that wait for a first need (a bench measures steady frames, not a first flash).</summary>
    public void MakeEveryShader()
    {
        Glow();
        Blob();
        depth ??= new SurfaceShader(Shaders.SceneVertex, Shaders.DepthFragment, "shadow depth");
    }

    SurfaceShader Glow()
    {
        if (glow is not null) return glow;
        glow = new SurfaceShader(Shaders.SceneVertex, Shaders.GlowFragment, "glow");
        glow.Set("viewPosition", frameView);
        glow.Set("wind", frameWind);
        return glow;
    }

    SurfaceShader Blob()
    {
        if (blob is not null) return blob;
        blob = new SurfaceShader(Shaders.SceneVertex, Shaders.BlobFragment, "soft shadow");
        blob.Set("wind", frameWind);
        return blob;
    }

    void BindTextures()
    {
        Bind(ShadowUnit, shadowsDrawn ? shadowMap.DepthTexture : 0);
        Bind(GrassUnit, textures.Grass.Id);
        Bind(PaintUnit, textures.Paint.Id);
        Bind(WaveUnit, textures.Waves.Id);
    }

    static void Bind(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        if (texture != 0) Rlgl.EnableTexture(texture);
        else Rlgl.DisableTexture();
    }

    void DrawBlobs(RenderQueue queue)
    {
        var blobs = queue.Blobs;
        if (blobs.Length == 0) return;
        var blob = Blob();
        foreach (ref readonly var b in blobs)
        {
            blob.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(b.Strength * 255f), 0, 255));
            var world = Matrix4x4.CreateScale(b.Radius, 1f, b.Radius) * Matrix4x4.CreateTranslation(b.Centre + new Vector3(0f, 0.03f, 0f));
            DrawMesh(disc, blob.Material, world.ToRaylib());
        }
    }

    /// <summary>Shades the sky into its small target; the frame's target is taken up again after.</summary>
    void DrawSkySmall(RenderQueue queue, in RenderEnvironment env, int width, int height, bool toScaled)
    {
        int sw = Math.Max(16, width / SkyDivisor), sh = Math.Max(16, height / SkyDivisor);
        if (skyTarget.Id == 0 || skyTarget.Texture.Width != sw || skyTarget.Texture.Height != sh)
        {
            if (skyTarget.Id != 0) UnloadRenderTexture(skyTarget);
            skyTarget = LoadRenderTexture(sw, sh);
            SetTextureFilter(skyTarget.Texture, TextureFilter.Bilinear);
            SetTextureWrap(skyTarget.Texture, TextureWrap.Clamp);
        }
        if (toScaled) EndTextureMode();
        BeginTextureMode(skyTarget);
        var cam = queue.Camera!;
        var rot = cam.transform.rotation;
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        sky.Set("resolution", new Vector2(sw, sh));
        sky.Set("origin", Vector2.Zero);
        sky.Set("tanHalfFov", new Vector2(tanV * width / Math.Max(1, height), tanV));
        sky.Set("cameraRight", Vector3.Transform(Vector3.UnitX, rot));
        sky.Set("cameraUp", Vector3.Transform(Vector3.UnitY, rot));
        sky.Set("cameraForward", Vector3.Transform(Vector3.UnitZ, rot));
        sky.Set("skyTop", Rgb(env.SkyTop));
        sky.Set("skyHorizon", Rgb(env.SkyHorizon));
        sky.Set("skyBottom", Rgb(env.SkyBottom));
        var light = queue.Light;
        sky.Set("sunDirection", light is null ? Vector3.UnitY : -Vector3.Normalize(light.direction));
        sky.Set("sunColor", light is null ? Vector3.Zero : Rgb(light.color) * MathF.Min(light.intensity, 1.5f));
        sky.Set("cloudInfo", new Vector3(queue.Seconds, env.CloudCover, queue.Quality.Detail >= 1 ? 1f : 0f));
        Bind(CloudUnit, textures.Clouds.Id);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(screenQuad, sky.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        EndTextureMode();
        Rlgl.ActiveTextureSlot(0);
        if (toScaled) BeginTextureMode(scaled);
    }

    /// <summary>Stretches the small sky over the pixels the opaque meshes left (it lies at the far end of the depth range).</summary>
    void CopySky(int width, int height)
    {
        skyCopy.Set("resolution", new Vector2(width, height));
        Bind(CloudUnit, skyTarget.Texture.Id);
        // It writes no depth, so what is drawn after it (water, glows) still meets the meshes behind.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(screenQuad, skyCopy.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void EnsureTarget(int w, int h)
    {
        if (scaled.Id != 0 && scaled.Texture.Width == w && scaled.Texture.Height == h) return;
        if (scaled.Id != 0) UnloadRenderTexture(scaled);
        scaled = LoadRenderTexture(w, h);
        SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
    }

    /// <summary>A flat disc of radius 1 facing up, dark in the middle and clear at the rim (alpha in the vertex colour).</summary>
    static Mesh UploadDisc()
    {
        const int segments = 20;
        var mesh = new Mesh(segments + 1, segments);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<uint>();
        var idx = mesh.IndicesAs<ushort>();
        mesh.TexCoordsAs<Vector2>().Clear();
        v[0] = Vector3.Zero;
        c[0] = 0xFF000000u;
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            v[i + 1] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            c[i + 1] = 0u;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.UnitY;
        // Counter-clockwise from above, as the engine's front faces are.
        for (int i = 0; i < segments; i++)
        {
            idx[i * 3] = 0;
            idx[i * 3 + 1] = (ushort)(i + 1);
            idx[i * 3 + 2] = (ushort)((i + 1) % segments + 1);
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Two triangles covering clip space from −1 to 1 (the sky's vertex stage places them).</summary>
    static Mesh UploadScreenQuad()
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        v[0] = new Vector3(-1f, -1f, 0f);
        v[1] = new Vector3(1f, -1f, 0f);
        v[2] = new Vector3(1f, 1f, 0f);
        v[3] = new Vector3(-1f, 1f, 0f);
        mesh.TexCoordsAs<Vector2>().Clear();
        mesh.NormalsAs<Vector3>().Fill(Vector3.UnitZ);
        mesh.ColorsAs<uint>().Fill(0xFFFFFFFFu);
        var idx = mesh.IndicesAs<ushort>();
        // Both windings' worth of faces are kept by drawing it with culling off.
        idx[0] = 0; idx[1] = 1; idx[2] = 2; idx[3] = 0; idx[4] = 2; idx[5] = 3;
        UploadMesh(ref mesh, false);
        return mesh;
    }

    static Vector3 Rgb(Marshfowl.Platform.Color c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        if (scaled.Id != 0) UnloadRenderTexture(scaled);
        if (skyTarget.Id != 0) UnloadRenderTexture(skyTarget);
        UnloadMesh(disc);
        UnloadMesh(screenQuad);
        meshes.Dispose();
        textures.Dispose();
        shadowMap.Dispose();
        foreach (var s in new[] { lit, litPrimitive, ground, water, glow, depth, blob, sky, skyCopy }) s?.Dispose();
    }
}
