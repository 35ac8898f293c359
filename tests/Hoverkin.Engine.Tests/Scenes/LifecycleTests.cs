using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnGUI() => Calls.Add("OnGUI");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void OneFrameRunsStepsInOrder()
    {
        using var t = new TestHost();
        t.Host.Time.FixedDeltaTime = 0.01f;
        var r = t.Host.CreateObject("A").AddComponent<Recorder>();
        t.Host.RunFrame(0.02f);
        t.Host.Destroy(r.SceneObject);
        t.Host.RunFrame(0f);
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate", "OnGUI", "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy" },
            r.Calls);
    }
}
