using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Swaps the posed character for a limp copy when a level is lost, and back at the next preparation.</summary>
public sealed class RagdollActivator : Behaviour
{
    /// <summary>The one of the scene being run.</summary>
    public static RagdollActivator? Instance => Scene.Running.singles.Get<RagdollActivator>();

    public SceneObject Ragdoll = null!;
    public SceneObject? fallingFakeRagdoll;
    public SceneObject sittingCharacter = null!;
    public SceneObject? tmpRagdoll;
    public RagdollBones? tmpBones;
    public List<Transform> normalBones = new();
    public Quaternion[] rotations = [];
    public bool spawned;

    // the limp copy for the next loss, made hidden while a level is built: losing then only shows it
    private SceneObject? _ready;

    protected override void Awake()
    {
        Listen(GameManager.OnLevelFail, ActivateRagdoll);
        Listen(GameManager.OnPrepareLevel, Prepare);
        if (!scene.singles.Register(this))
        {
            // only the extra activator goes: its object may carry the character or other scenery
            scene.Destroy(this);
            return;
        }
    }

    protected override void OnDestroy()
    {
        scene.singles.Forget(this);
    }

    public void ActivateRagdoll()
    {
        if (spawned) return;
        spawned = true;
        if (_ready is { isAlive: true })
        {
            tmpRagdoll = _ready;
            Ragdoll.transform.position = sittingCharacter.transform.position;
            tmpRagdoll.transform.position = Ragdoll.transform.position;
            tmpRagdoll.transform.rotation = Ragdoll.transform.rotation;
        }
        else tmpRagdoll = SpawnAtCharacter(Ragdoll);
        _ready = null;
        tmpBones = tmpRagdoll.GetComponent<RagdollBones>();
        SetRagdollRotations(tmpRagdoll);
        sittingCharacter.SetActive(false);
        tmpRagdoll.SetActive(true);
    }

    public void FakeRagdoll()
    {
        if (fallingFakeRagdoll is null) return;
        // a copy spawned before would be lost to the next preparation
        if (tmpRagdoll is { isAlive: true }) scene.Destroy(tmpRagdoll);
        tmpRagdoll = SpawnAtCharacter(fallingFakeRagdoll);
        if (tmpRagdoll.GetComponentInChildren<RigidBody>(true) is { } body) body.velocity = PhysicsWorld.Of(scene).gravity;
        sittingCharacter.SetActive(false);
        tmpRagdoll.SetActive(true);
    }

    public void Prepare()
    {
        if (tmpRagdoll is { isAlive: true }) scene.Destroy(tmpRagdoll);
        tmpRagdoll = null;
        tmpBones = null;
        sittingCharacter.SetActive(true);
        spawned = false;
        if (_ready is not { isAlive: true } && Ragdoll is not null)
        {
            using (scene.Building())
            {
                _ready = SpawnAtCharacter(Ragdoll);
                _ready.SetActive(false);
            }
            // its limbs join the physics world once now and leave it at once (no step between): at the loss
            // they take the bodies and shapes they left instead of new ones
            _ready.SetActive(true);
            _ready.SetActive(false);
        }
        // the pose is copied at the loss into an array made now
        if (rotations.Length != normalBones.Count) rotations = new Quaternion[normalBones.Count];
    }

    private SceneObject SpawnAtCharacter(SceneObject template)
    {
        template.transform.position = sittingCharacter.transform.position;
        return scene.Spawn(template, template.transform.position, template.transform.rotation);
    }

    private void SetRagdollRotations(SceneObject ragdoll)
    {
        _ = ragdoll; // the pose goes to the bone list
        if (rotations.Length != normalBones.Count) rotations = new Quaternion[normalBones.Count];
        for (int i = 0; i < normalBones.Count; i++) rotations[i] = normalBones[i].rotation;
        if (tmpBones is null) return;
        // a longer bone list than the posed one keeps its own pose for the extra bones
        int n = Math.Min(tmpBones.bones.Count, rotations.Length);
        for (int i = 0; i < n; i++) tmpBones.bones[i].rotation = rotations[i];
    }
}
