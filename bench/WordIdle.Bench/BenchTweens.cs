/*
 * Starts endless tweens for the engine frame benchmark, picking scale, move, rotate or jump by
 * index so that the four kinds get equal shares of a count divisible by four.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Bench
{
    public static partial class BenchTweens
    {
        static partial void StartImpl(GameObject root, int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The index wraps, so root needs at least one child, and tweens beyond the child
                // count share children.
                var t = root.Transform.GetChild(i % root.Transform.ChildCount);
                switch (i % 4)
                {
                    case 0: t.DOScale(1.3f, 0.5f + i * 0.001f).SetLoops(-1, LoopType.Yoyo); break;
                    case 1: t.DOLocalMove(new Vector3(i * 0.01f, 2, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                    case 2: t.DOLocalRotate(new Vector3(0, 0, 360), 1.1f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear); break;
                    default: t.DOLocalJump(new Vector3(1, 0, 0), 2f, 1, 0.9f).SetLoops(-1, LoopType.Yoyo); break;
                }
            }
        }
    }
}
