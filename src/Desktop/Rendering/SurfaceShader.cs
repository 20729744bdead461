using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Rendering;

/// <summary>One of the scene's shaders with its material and the places of the uniforms every frame sets.</summary>
sealed unsafe class SurfaceShader : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    readonly Dictionary<string, int> locations = new();

    public SurfaceShader(string vertex, string fragment, string what)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException($"The {what} shader did not compile (OpenGL 3.3 is needed).");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>The uniform's place, or −1 when the shader does not use it (setting it is then skipped).</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = GetShaderLocation(Shader, name);
            locations[name] = loc;
        }
        return loc;
    }

    public void Set(string name, float v)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public void Set(string name, int v)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
    }

    public void Set(string name, Vector2 v)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    public void Set(string name, Vector3 v)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Set(string name, Vector4 v)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    public void Set(string name, ReadOnlySpan<Vector4> values)
    {
        int loc = Location(name);
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>A matrix in System.Numerics' row-vector convention.</summary>
    public void Set(string name, in Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0) SetShaderValueMatrix(Shader, loc, m.ToRaylib());
    }

    public void Dispose()
    {
        // The material's shader is ours; unload it once, then the rest of the material.
        Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(Material);
        UnloadShader(Shader);
    }
}
