using System.Collections;
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

public class AllocationTests
{
    private sealed class Busy : Component
    {
        private readonly WaitForSeconds _wait = new(0.1f);
        private readonly WaitForSecondsRealtime _real = new(0.05f);
        protected override void Start() => StartCoroutine(Loop());
        protected override void Update() => Transform.LocalPosition += new Vector3(0, Time.DeltaTime, 0);
        protected override void LateUpdate() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.TimeSinceStart);
        private IEnumerator Loop()
        {
            while (true) { yield return null; yield return _wait; yield return _real; yield return WaitForEndOfFrame.Instance; }
        }
    }

    [Fact]
    public void Steady_frames_with_updates_and_waiting_routines_allocate_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 50; i++) new GameObject("b" + i).AddComponent<Busy>();
        host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
