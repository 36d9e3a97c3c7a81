namespace Vireline.Engine.Textures;

/// <summary>
/// GLSL 330 source of a vertex and a fragment stage. A null vertex source uses the backend's default
/// vertex stage (which passes <c>fragTexCoord</c> and <c>fragColor</c> and samples <c>texture0</c>).
/// </summary>
public sealed class Shader
{
    public Shader(string name, string? vertexSource, string fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
    }

    public string name { get; }
    public string? vertexSource { get; }
    public string fragmentSource { get; }

    /// <summary>The backend's compiled program, or null until the device compiles it.</summary>
    public object? BackendHandle { get; set; }

    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="shader"/> findable by its name (a later one of the same name replaces it).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (registry) registry[shader.name] = shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (registry) return registry.TryGetValue(name, out var s) ? s : null;
    }
}
