using Vireline.Engine;
using Vireline.Module;

namespace Vireline;

/// <summary>The game's three scenes, built from their data in the prefab bundle: launch (0), gallery (1), painting (2).</summary>
public static class GameScenes
{
    /// <summary>Scene names by index.</summary>
    public static readonly string[] Names = { "LaunchScene", "GalleryScene", "PaintScene" };

    /// <summary>Registers the builders of the three scenes with the scene manager.</summary>
    public static void Register()
    {
        for (int i = 0; i < Names.Length; i++)
        {
            var name = Names[i];
            SceneManager.RegisterScene(i, () => Build(name));
        }
    }

    /// <summary>Builds the scene <paramref name="name"/>; null (logged) when it cannot be.</summary>
    public static ScreenObject? Build(string name)
    {
        var prefab = PrefabModule.Instance;
        if (prefab is null) return null;
        // The scenes use the bundle's textures, so they are loaded before the first scene is built.
        prefab.Init();
        return prefab.CreateScene(name);
    }
}
