using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A computer's upload effects, and the finishing animation after which the stick may go on.</summary>
public sealed class UploadCheckpoint : Behaviour
{
    public SceneObject[] uploadData = [];
    public SceneObject modifier = null!;
    public SceneObject cloudFull = null!;
    public SceneObject[] disableFinish = [];
    public float maxFactor = 10f;
    public MagnetModifier magnet = null!;
    public float finishSpeed;

    private readonly WaitForPhysicsStep _step = new();

    // made with the computer, so its finishing animation allocates nothing
    private readonly RoutineLoop _finish;
    private readonly Routine _finishRun = new();
    private DataCheckpoint _data = null!;
    private UsbStorage _usb = null!;

    public UploadCheckpoint() => _finish = new RoutineLoop(FinishStep, _step);

    /// <summary>Shows the running-upload effect and one data effect, picked at random, at pos.</summary>
    public void Upload(Vector3 pos)
    {
        modifier.SetActive(true);
        var effect = uploadData[Random.Range(0, uploadData.Length)];
        effect.transform.position = pos;
        effect.SetActive(true);
    }

    public void FinishUpload(DataCheckpoint data, UsbStorage usb)
    {
        cloudFull.SetActive(false);
        modifier.SetActive(false);
        _data = data;
        _usb = usb;
        StartRoutine(_finishRun, _finish.Restart());
    }

    private bool FinishStep()
    {
        if (magnet.Factor < maxFactor)
        {
            magnet.Factor += Time.fixedDeltaTime * finishSpeed;
            return true;
        }
        foreach (var o in disableFinish) o.SetActive(false);
        _data.FinishDownload();
        _usb.Resume();
        return false;
    }
}
