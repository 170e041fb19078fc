namespace StorageRunner.Engine;

/// <summary>Destroys its object once a span of game time has passed, counted in frames whatever else happens meanwhile.</summary>
public sealed class DestroyTimer : Behaviour
{
    [Serialized] private float _left = float.PositiveInfinity;

    /// <summary>Seconds of game time still to go.</summary>
    public float remaining => _left;

    /// <summary>(Re)starts the countdown.</summary>
    public void Schedule(float seconds) => _left = seconds;

    protected internal override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) scene.Destroy(sceneObject);
    }
}
