using com.quorvane.engine.core;

namespace Gourmelle.Engine.Tests.Core;

/// <summary>Records hook calls in order, so tests can assert the lifecycle sequence.</summary>
public static class Journal
{
    public static readonly List<string> entries = new();

    public static void Add(string s) => entries.Add(s);

    public static void Clear() => entries.Clear();
}

/// <summary>Writes every hook it receives to the journal as "name:Hook".</summary>
public class Recorder : Behaviour
{
    public string label = "";

    string Id => label.Length > 0 ? label : name;

    protected override void Awake() => Journal.Add($"{Id}:Awake");
    protected override void OnEnable() => Journal.Add($"{Id}:OnEnable");
    protected override void Start() => Journal.Add($"{Id}:Start");
    protected override void Update() => Journal.Add($"{Id}:Update");
    protected override void LateUpdate() => Journal.Add($"{Id}:LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Id}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}:OnDestroy");
}
