namespace StorageRunner.Engine;

/// <summary>Steps the physics world; implemented by the physics layer.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
    void Dispose();
}
