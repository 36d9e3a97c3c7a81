namespace Vireline.Engine;

/// <summary>
/// A shader plus named properties (floats, vectors, colours, textures). The window backend compiles
/// the shader and binds the properties when it draws; headless, the values are only recorded.
/// </summary>
public class Material
{
    private readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Shader shader { get; }

    /// <summary>Increases on every property change so the backend can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => Set(name, value);
    public void SetVector(string name, System.Numerics.Vector4 value) => Set(name, value);
    public void SetColor(string name, Color value) => Set(name, value);
    public void SetTexture(string name, Texture? value) => Set(name, value);

    public float GetFloat(string name) => properties.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public System.Numerics.Vector4 GetVector(string name) =>
        properties.TryGetValue(name, out var v) && v is System.Numerics.Vector4 x ? x : default;
    public Color GetColor(string name) => properties.TryGetValue(name, out var v) && v is Color c ? c : default;
    public Texture? GetTexture(string name) => properties.TryGetValue(name, out var v) ? v as Texture : null;
    public bool HasProperty(string name) => properties.ContainsKey(name);

    /// <summary>Every property set so far, for the backend to bind.</summary>
    public IReadOnlyDictionary<string, object> Properties => properties;

    private void Set(string name, object? value)
    {
        if (value is null) properties.Remove(name);
        else properties[name] = value;
        Version++;
    }
}
