using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A chain of parts from an anchor towards a target, each part trailing the one before it like a cable.</summary>
public sealed class SnakeParts : Behaviour
{
    public SceneObject targetPart = null!;
    public SceneObject firstPart = null!;
    public float minDistance;
    public List<SceneObject> _allBodyParts = new();
    public float followSpeed;
    public Vector3 direction;
    public SceneObject allParts = null!;
    public int amount;

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, OnPrepareLevel);
        ResetTail();
    }

    private void OnPrepareLevel()
    {
        ResetTail();
        allParts.SetActive(true);
    }

    /// <summary>The free end goes back onto the anchor, from where it trails out again.</summary>
    private void ResetTail()
    {
        amount = _allBodyParts.Count - 1;
        if (_allBodyParts.Count > 0) _allBodyParts[^1].transform.position = firstPart.transform.position;
    }

    protected override void Update()
    {
        int count = _allBodyParts.Count;
        // an empty chain has no free end to snap back
        if (Input.GetMouseButtonDown(0) && count > 0) _allBodyParts[^1].transform.position = firstPart.transform.position;
        allParts.SetActive(true);
        if (count == 0) return;
        // a single part has no links to share the way out
        var first = firstPart.transform.position;
        direction = amount > 0 ? (targetPart.transform.position - first) / amount : Vector3.Zero;
        _allBodyParts[0].transform.position = first;
        for (int i = 1; i < count; i++) SetPos(_allBodyParts[i], _allBodyParts[i - 1]);
    }

    private void SetPos(SceneObject currentBody, SceneObject prevBody)
    {
        // the parts are side by side, not one inside the next: moving this one leaves the one before where it was
        var prev = prevBody.transform.position;
        var goal = prev + direction * minDistance;
        var t = currentBody.transform;
        // the step time, not the frame time: the easing per frame is the same at any frame rate
        t.position = GameMath.Lerp(t.position, goal, followSpeed * Time.fixedDeltaTime);
        t.LookAt(prev);
    }
}
