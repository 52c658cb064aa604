/*
 * Gives lifecycle and physics tests a behaviour whose hooks each append one "label.hook" line, so
 * the list shows the exact call order.
 */
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Writes every hook it receives into a shared log, prefixed with its label.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Each instance starts with its own list; assigning one list to several recorders interleaves
    /// their entries, and distinct labels then tell them apart.
    /// </summary>
    public List<string> Log = new();
    public string Label = "r";

    void Add(string hook) => Log.Add($"{Label}.{hook}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Add("OnTriggerEnter");
    protected override void OnCollisionEnter(Collision collision) => Add("OnCollisionEnter");

    /// <summary>
    /// Not an engine hook: it is logged only when a caller or callback invokes it.
    /// </summary>
    public void Fire() => Add("Fire");
}
