namespace StorageRunner.Engine;

/// <summary>
/// A part of the 3D view that world labels keep off (a stick's column): the screen box of the upright span from
/// this object up to <see cref="top"/>, <see cref="halfWidth"/> to either side. Its own label may sit on it.
/// </summary>
public sealed class LabelObstacle : Behaviour
{
    public Transform? top;
    public float halfWidth = 0.5f;
    public WorldText? owner;
}
