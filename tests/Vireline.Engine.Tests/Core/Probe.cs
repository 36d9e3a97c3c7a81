/*
 * Records callbacks as "name:callback" strings in one static list, so a test can compare order
 * across several objects; tests clear it themselves.
 */
namespace Vireline.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> journal = new();
    public string tag = "";

    /// <summary>
    /// A non-empty tag replaces the object's name, which tells apart components on one object:
    /// "sibling:Awake" rather than "parent:Awake".
    /// </summary>
    private void Note(string what) => journal.Add($"{(tag.Length > 0 ? tag : name)}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
