/*
 * Jitters a transform's local position around a saved rest point for a short countdown that the
 * level-win event starts, then puts it back.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A short tremor of a transform when a level is won.</summary>
public sealed class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.005f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    protected override void Awake()
    {
        Listen(GameManager.OnLevelWin, WinGoal);
        camTransform ??= transform;
    }

    protected override void OnEnable()
    {
        originalPos = camTransform!.localPosition;
    }

    private void WinGoal()
    {
        if (scene.services.reducedMotion) return; // the player asked for a still camera
        // Taken afresh because the transform may have moved since it was enabled.
        originalPos = camTransform!.localPosition;
        shakeDuration = 0.25f;
    }

    protected override void Update()
    {
        if (shakeDuration > 0)
        {
            // Offset from the rest point, not the current position, so the jitter can't add up
            // into drift.
            camTransform!.localPosition = originalPos + Random.InsideUnitSphere() * shakeAmount;
            // With a factor of 2, the 0.25 runs out in 0.125 seconds.
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else if (shakeDuration < 0)
        {
            // A countdown that overshot below zero lands here; zeroing it makes the restore happen
            // once.
            shakeDuration = 0;
            camTransform!.localPosition = originalPos;
        }
    }
}
