namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public LifecycleTests() => Recorder.Clear();

    public void Dispose() => _t.Dispose();

    private sealed class Tracer : MonoBehaviour
    {
        private void Awake() => Recorder.Add($"{name}.Awake");

        private void OnEnable() => Recorder.Add($"{name}.OnEnable");

        private void Start() => Recorder.Add($"{name}.Start");

        private void Update() => Recorder.Add($"{name}.Update");

        private void LateUpdate() => Recorder.Add($"{name}.LateUpdate");

        private void OnDisable() => Recorder.Add($"{name}.OnDisable");

        private void OnDestroy() => Recorder.Add($"{name}.OnDestroy");
    }

    [Fact]
    public void AddingToActiveObjectRunsAwakeAndOnEnableAtOnceAndStartBeforeFirstUpdate()
    {
        var go = new GameObject("A");
        go.AddComponent<Tracer>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Events);
        _t.Frame();
        _t.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], Recorder.Events);
    }
}