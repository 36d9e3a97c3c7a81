namespace Vireline.Engine.Textures;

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

    /// <summary>A copy of <paramref name="source"/>: the same shader and a copy of every property, so
    /// changes to the copy leave the original alone.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var (k, v) in source.properties) properties[k] = v;
    }

    public Shader shader { get; }

    /// <summary>A name for logs and debugging.</summary>
    public string name { get; set; } = "";

    /// <summary>The "_Color" property (white when unset).</summary>
    public Color color
    {
        get => HasProperty("_Color") ? GetColor("_Color") : Color.white;
        set => SetColor("_Color", value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Sets an integer property; shaders read it as a float.</summary>
    public void SetInt(string name, int value) => Set(name, (float)value);

    /// <summary>An integer property (a float rounded), or 0.</summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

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
