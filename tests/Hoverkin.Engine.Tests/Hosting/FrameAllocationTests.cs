/*
 * Runs a scene of 150 moving components and expects 120 frames of it to allocate no bytes at all.
 * Every parent carries two of them and has a child with a third, so the frames also move nested
 * transforms.
 */
using System.Numerics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Hosting;

public sealed class FrameAllocationTests
{
    private sealed class Busy : Behaviour
    {
        private Vector3 _v;

        protected internal override void FixedUpdate() => _v += Vector3.UnitY * Time.DeltaTime;

        protected internal override void Update() => Transform.LocalPosition = _v;

        protected internal override void LateUpdate() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
    }

    [Fact]
    public void FrameOfABusySceneAllocatesNothingAfterWarmUp()
    {
        using var t = new TestHost();
        for (int i = 0; i < 50; i++)
        {
            var o = t.Host.CreateObject("O" + i);
            o.AddComponent<Busy>();
            o.AddComponent<Busy>();
            t.Host.CreateObject("Child", o.Transform).AddComponent<Busy>();
        }

        // These frames take the one-time allocations of a fresh scene out of the measurement.
        t.Host.RunFrames(30, 1f / 60f);
        long allocated = Allocations.SteadyBytes(() => t.Host.RunFrames(120, 1f / 60f));

        Assert.Equal(0, allocated);
    }
}
