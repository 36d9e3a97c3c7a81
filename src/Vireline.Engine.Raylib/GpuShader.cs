namespace Vireline.Engine.Raylib;

/// <summary>A compiled shader program and the uniform locations looked up so far.</summary>
internal sealed class GpuShader
{
    public Raylib_cs.Shader shader;
    public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
            locations[name] = loc;
        }
        return loc;
    }
}
