/*
 * Checks how the scene manager swaps scenes, when the swap happens, what survives it, and how
 * objects and components are looked up. Scenes here are callbacks given to RegisterBuilder, so no
 * content files are needed, but a name must be registered before it is loaded. LoadScene leaves
 * the swap to the next RunFrame, while LoadSceneNow does it within the call. Step components keep
 * a Journal of their callbacks and run actions stored in Do, which lets a test observe a frame or
 * act in the middle of one.
 */
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

public sealed class SceneManagerTests
{
    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameKeepingMarkedObjects()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.RegisterBuilder("Next", host => host.CreateObject("Fresh").AddComponent<Step>());
        var old = h.CreateObject("Old");
        var oldChild = h.CreateObject("Child", old.Transform);
        var kept = h.CreateObject("Kept");
        var keptChild = h.CreateObject("KeptChild", kept.Transform);
        // Only the child is marked, yet its parent must survive as well, so a mark on one object
        // has to reach up the hierarchy.
        h.Scenes.KeepAcrossLoads(keptChild);
        // Nullable so that a handler that was not called, null, differs from one called before the
        // new objects existed, false.
        bool? freshExistedWhenNotified = null;
        h.Scenes.SceneLoaded += _ => freshExistedWhenNotified = h.Scenes.Find("Fresh") is not null;
        var updates = old.AddComponent<Step>();

        Assert.True(h.Scenes.LoadScene("Next"));
        h.RunFrame(0.02f);

        // The old step still had its Update in this frame, so the swap came after updating.
        // Journal entries begin with the step's Tag, with a question mark where none was set.
        Assert.Contains("?.Update", updates.Journal);
        Assert.True(old.IsDestroyed && oldChild.IsDestroyed);
        Assert.False(kept.IsDestroyed || keptChild.IsDestroyed);
        Assert.True(freshExistedWhenNotified);
        Assert.Equal("Next", h.Scenes.ActiveSceneName);
        Assert.Equal(["Kept", "KeptChild", "Fresh"], h.Scenes.Objects.Select(o => o.Name));
    }

    [Fact]
    public void SceneLoadedFromUpdateLetsTheRestOfTheFrameRunSafely()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.RegisterBuilder("Other", host => host.CreateObject("New").AddComponent<Step>().Tag = "N");
        var a = h.CreateObject("A").AddComponent<Step>();
        var b = h.CreateObject("B").AddComponent<Step>();
        h.RunFrame(0.02f);
        // The load runs inside the update of a, so b is destroyed before its own turn and must be
        // passed over.
        a.Do["Update"] = () => h.Scenes.LoadSceneNow("Other");
        // Drops the entries of the first frame; an old Update among them would fail the check
        // below.
        b.Journal.Clear();

        h.RunFrame(0.02f);
        // This further frame makes sure the new step has had a full frame in which to start.
        h.RunFrame(0.02f);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.DoesNotContain("?.Update", b.Journal);
        var fresh = h.Scenes.Find("New")!.GetComponent<Step>()!;
        Assert.Contains("N.Start", fresh.Journal);
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void DestroyQueuedBeforeALoadStillHappensToAKeptObject()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.RegisterBuilder("Next", _ => { });
        var kept = h.CreateObject("Kept");
        h.Scenes.KeepAcrossLoads(kept);
        // Destroy only queues the object and no frame runs before the load. The load itself must
        // therefore carry out the queue, and the keep mark must not rescue the object.
        h.Destroy(kept);

        h.Scenes.LoadSceneNow("Next");

        Assert.True(kept.IsDestroyed);
        Assert.Empty(h.Scenes.Objects);
    }

    [Fact]
    public void FailingBuilderOrLoadedHandlerIsAWarningAndLaterHandlersStillRun()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.RegisterBuilder("Half", host =>
        {
            host.CreateObject("Made");
            throw new InvalidOperationException("builder broke");
        });
        int later = 0;
        // The throwing handler is attached first, so the count of the second one shows that the
        // failure did not stop the calls after it.
        h.Scenes.SceneLoaded += _ => throw new InvalidOperationException("handler broke");
        h.Scenes.SceneLoaded += _ => later++;

        // Returns true although the builder throws, and the object made before the exception stays
        // in the scene.
        Assert.True(h.Scenes.LoadSceneNow("Half"));
        h.RunFrame(0.02f);

        Assert.Equal(1, later);
        Assert.NotNull(h.Scenes.Find("Made"));
        Assert.Equal(2, t.Warnings.Count);
        Assert.Contains(t.Warnings, w => w.Contains("builder broke", StringComparison.Ordinal));
        Assert.Contains(t.Warnings, w => w.Contains("handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Forwards to Partner so that the test can call the lookup from outside the component.
    /// </summary>
    private sealed class PartnerSeeker : Behaviour
    {
        public T? Resolve<T>(T? authored) where T : Component => Partner(authored);
    }

    [Fact]
    public void PartnerIsTheLiveAuthoredReferenceElseTheFirstOfItsType()
    {
        using var t = new TestHost();
        var h = t.Host;
        var seeker = h.CreateObject("Seeker").AddComponent<PartnerSeeker>();
        Assert.Null(seeker.Resolve<SceneProbe>(null));

        var first = h.CreateObject("First").AddComponent<SceneProbe>();
        var authored = h.CreateObject("Authored").AddComponent<SceneProbe>();
        Assert.Same(authored, seeker.Resolve(authored));
        Assert.Same(first, seeker.Resolve<SceneProbe>(null));

        // The variable still refers to the component once it is destroyed, so Partner must test
        // for more than null before it falls back to the first live one.
        h.Destroy(authored);
        h.RunFrame(0.02f);
        Assert.True(authored.IsDestroyed);
        Assert.Same(first, seeker.Resolve(authored));
    }

    [Fact]
    public void LookupsFindByTypeNameAndPath()
    {
        using var t = new TestHost();
        var h = t.Host;
        var drone = h.CreateObject("Drone");
        var frame = h.CreateObject("Visual Frame", drone.Transform);
        var hidden = h.CreateObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Step>();
        var frameStep = frame.AddComponent<EarlyStep>();

        Assert.Same(frame, h.Scenes.FindByPath("Drone/Visual Frame"));
        // A path starts at a root object, so a child's bare name is not enough.
        Assert.Null(h.Scenes.FindByPath("Visual Frame"));
        Assert.Same(frame, drone.FindChild("Visual Frame"));
        // The component is an EarlyStep, so a search for Step also matches types derived from it.
        Assert.Same(frameStep, h.Scenes.FindFirst<Step>());
        var hiddenProbe = hidden.AddComponent<SceneProbe>();
        Assert.Null(h.Scenes.FindFirst<SceneProbe>());
        Assert.Same(hiddenProbe, h.Scenes.FindFirst<SceneProbe>(includeInactive: true));
        // Find passes over inactive objects, while FindByPath below reaches them.
        Assert.Null(h.Scenes.Find("Hidden"));
        Assert.Same(hidden, h.Scenes.FindByPath("Hidden"));
        Assert.Same(frameStep, drone.GetComponentInChildren<Step>());
        Assert.Same(frameStep, frame.GetComponentInParent<EarlyStep>());
        Assert.Contains(h.Scenes.ListComponents(), e => e.Owner == frame && e.ClassName == "EarlyStep");
        var all = new List<Step>();
        h.Scenes.FindAll(all, includeInactive: true);
        // The EarlyStep on the frame and the Step on the inactive object.
        Assert.Equal(2, all.Count);
    }

    [Fact]
    public void ObjectCannotBeCreatedUnderADestroyedParent()
    {
        using var t = new TestHost();
        var parent = t.Host.CreateObject("Gone");
        t.Host.Destroy(parent);
        t.Host.RunFrame(0.02f);

        var child = t.Host.CreateObject("Orphan", parent.Transform);

        // The object is still created, but as a root with a warning, instead of being attached to
        // the destroyed parent.
        Assert.Null(child.Transform.Parent);
        Assert.Single(t.Warnings);
    }
}
