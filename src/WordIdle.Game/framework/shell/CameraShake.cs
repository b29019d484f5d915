using System.Collections;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Shakes the virtual camera on its object through the camera's noise stage; the shake runs on game time.</summary>
    public class CameraShake : Component
    {
        public PerlinNoise? perlin;
        public float startingIntensity;
        public float shakeTimer;
        public float shakeTimerTotal;
        public Action? OnComplete;
        private Routine? shakeRoutine;

        public bool IsShaking => shakeRoutine is not null;

        protected override void Awake()
        {
            var vc = GetComponent<VirtualCamera>();
            if (vc is not null)
            {
                // a camera placed without a noise stage gets the default one, so a shake always has something to drive
                vc.Noise ??= new PerlinNoise();
                perlin = vc.Noise;
            }
            if (perlin is not null) perlin.AmplitudeGain = 0;
        }

        public void Shake(float intensity, float frequency, float duration, bool isSmooth)
        {
            if (perlin is not null) perlin.FrequencyGain = frequency;
            Shake(intensity, duration, isSmooth);
        }

        public void Shake(float intensity, float duration, bool isSmooth)
        {
            if (perlin is not null) perlin.AmplitudeGain = intensity;
            startingIntensity = intensity;
            shakeTimer = shakeTimerTotal = duration;
            if (shakeRoutine is not null) StopCoroutine(shakeRoutine);
            shakeRoutine = null;
            if (!IsActiveAndEnabled)
            {
                // no routine can run to end it: a disabled shaker must not leave the camera shaking
                if (perlin is not null) perlin.AmplitudeGain = 0;
                return;
            }
            var r = StartCoroutine(ShakeRoutine(isSmooth));
            // A shake of no duration ends within its first step, and its OnComplete may already have started and
            // stored the next shake: keep that one.
            if (!r.IsDone) shakeRoutine = r;
        }

        private IEnumerator ShakeRoutine(bool isSmooth)
        {
            while (true)
            {
                if (shakeTimer <= 0)
                {
                    if (perlin is not null) { perlin.AmplitudeGain = 0; perlin.FrequencyGain = 1; }
                    shakeRoutine = null;
                    OnComplete?.Invoke();
                    yield break;
                }
                float dt = WordIdle.Engine.Time.DeltaTime;
                shakeTimer -= dt;
                if (isSmooth || shakeTimer <= 0)
                {
                    float p = shakeTimerTotal > 0 ? Math.Clamp(1 - shakeTimer / shakeTimerTotal, 0f, 1f) : 1f;
                    if (perlin is not null) perlin.AmplitudeGain = startingIntensity * (1 - p);
                }
                // One frame is exactly the frame's duration of game time; a timed wait of that length can slip
                // a frame through float rounding of the clock and stretch the shake.
                yield return null;
            }
        }

        protected override void OnDisable()
        {
            shakeTimer = 0;
            if (perlin is not null) perlin.AmplitudeGain = 0;
            if (shakeRoutine is not null) { StopCoroutine(shakeRoutine); shakeRoutine = null; }
        }
    }
}
