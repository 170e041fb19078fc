using System.Collections;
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
        StartRoutine(Uploaded(data, usb));
    }

    private IEnumerator Uploaded(DataCheckpoint data, UsbStorage usb)
    {
        while (magnet.Factor < maxFactor)
        {
            magnet.Factor += Time.fixedDeltaTime * finishSpeed;
            yield return _step;
        }
        foreach (var o in disableFinish) o.SetActive(false);
        data.FinishDownload();
        usb.Resume();
    }
}
