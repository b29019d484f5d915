using System.Collections;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace Sarn.Kett.CameraControl
{
    /// <summary>One named virtual camera of the scene.</summary>
    [Serializable]
    public class VirtualCameraData
    {
        public string cameraTag = "";
        public VirtualCamera? vCamera;

        public VirtualCameraData() { }
        public VirtualCameraData(string tag, VirtualCamera camera) { cameraTag = tag; vCamera = camera; }
    }

    /// <summary>
    /// Names the scene's virtual cameras by tag and switches between them: the live camera has priority 1, the rest 0,
    /// and the brain blends to the new one with the blend chosen for the switch.
    /// </summary>
    public class CameraManager : Singleton<CameraManager>
    {
        public CameraBrain? cameraBrain;
        public List<VirtualCameraData> virtualCameras = new();

        private readonly Dictionary<string, VirtualCamera> _virtualCameraDictionary = new();

        public Action? StartCameraBlend { get; set; }
        public Action? EndCameraBlend { get; set; }
        public bool IsBlending { get; set; }

        private Routine? _assignRoutine;
        private string _currentCameraTag = "";

        public string CurrentCameraTag => _currentCameraTag;

        protected override void OnEnable()
        {
            if (virtualCameras.Count == 0) return;
            _currentCameraTag = virtualCameras[0].cameraTag;
            foreach (var entry in virtualCameras)
            {
                if (entry.vCamera is null) continue;
                _virtualCameraDictionary[entry.cameraTag] = entry.vCamera;
                entry.vCamera.Priority = 0;
            }
            SetPriority(_currentCameraTag, 1);
        }

        /// <summary>The virtual camera of <paramref name="cameraTag"/>, or null when no entry has that tag.</summary>
        public VirtualCamera? GetCamera(string cameraTag) =>
            _virtualCameraDictionary.TryGetValue(cameraTag, out var cam) ? cam : null;

        /// <summary>After <paramref name="blendDelay"/> real seconds, blends to the camera of <paramref name="cameraTag"/> over <paramref name="blendDuration"/> real seconds.</summary>
        public void AssignCamera(string cameraTag, float blendDuration, float blendDelay, BlendStyle blendStyle)
        {
            if (_assignRoutine is not null) StopCoroutine(_assignRoutine);
            var r = StartCoroutine(AssignRoutine(cameraTag, blendDuration, blendDelay, blendStyle));
            _assignRoutine = r.IsDone ? null : r;
        }

        private IEnumerator AssignRoutine(string cameraTag, float blendDuration, float blendDelay, BlendStyle blendStyle)
        {
            yield return BetterWaitForSeconds.WaitRealtime(blendDelay);
            StartCameraBlend?.Invoke();
            IsBlending = true;
            if (cameraBrain is not null) cameraBrain.DefaultBlend = new CameraBlendDefinition(blendStyle, blendDuration);
            // An unknown tag would leave no camera live: keep the current one and say so.
            if (!_virtualCameraDictionary.ContainsKey(cameraTag))
                Log.Error("Camera tag \"" + cameraTag + "\" is not in the virtual camera list");
            else
            {
                SetPriority(_currentCameraTag, 0);
                SetPriority(cameraTag, 1);
                _currentCameraTag = cameraTag;
            }
            yield return BetterWaitForSeconds.WaitRealtime(blendDuration);
            IsBlending = false;
            EndCameraBlend?.Invoke();
            _assignRoutine = null;
            yield return null;
        }

        private void SetPriority(string cameraTag, int priority)
        {
            if (_virtualCameraDictionary.TryGetValue(cameraTag, out var cam)) cam.Priority = priority;
        }
    }
}
