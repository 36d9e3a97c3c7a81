using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>The celebration burst shown when a picture is finished: confetti over the picture, gone after 3 seconds.</summary>
public static class WinEffect
{
    /// <summary>Seconds the effect object lives.</summary>
    public const float Lifetime = 3f;

    /// <summary>Creates the effect under <paramref name="parent"/>'s scene root, above the picture, playing at once.</summary>
    public static void Pop(Transform parent)
    {
        var fx = new ScreenObject("WinFx");
        fx.transform.position = new Vector3(0, 600, 0);
        // The painting's world is one unit per picture pixel; a completed picture is seen at a visible
        // height of about 3400 units, so the burst is scaled up to read at that zoom.
        fx.transform.localScale = new Vector3(2f, 2f, 1f);
        var burst = fx.AddComponent<ParticleBurst>();
        burst.burstCount = 160;
        burst.sortingOrder = 200;
        EngineObject.Destroy(fx, Lifetime);
    }
}
