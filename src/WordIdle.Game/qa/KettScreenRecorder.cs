using Sarn.Kett.Utilities;
using WordIdle.Engine;

// Not under Sarn.Kett.System: a namespace of that name would hide the platform's System namespace from
// every file in Sarn.Kett.* that writes System.Something.
namespace Sarn.Kett.KettScreenRecorder
{
    /// <summary>Place holder for the capture tool; it has no behaviour here.</summary>
    public class KettScreenRecorder : Singleton<KettScreenRecorder>
    {
    }
}

/// <summary>Capture counters (nothing reads or writes them).</summary>
public class RecorderData
{
    public int screenshotTakeCount;
    public int videoTakeCount;
}

namespace Sarn.Kett.CreativeBuild
{
    /// <summary>Kept alive across scene loads from its creation.</summary>
    public class CreativePanel : Component
    {
        protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
    }
}
