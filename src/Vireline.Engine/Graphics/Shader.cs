namespace Vireline.Engine;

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

    /// <summary>The backend's compiled program, or null (always null headless).</summary>
    public object? BackendHandle { get; set; }
}
