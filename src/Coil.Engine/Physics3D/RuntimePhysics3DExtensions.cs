using Coil.Engine.Core;

namespace Coil.Engine.Physics3D;

/// <summary>Gives every runtime a <c>Physics3D</c> property: its 3D colliders and ray casts.</summary>
public static class RuntimePhysics3DExtensions
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's 3D physics.</summary>
        public PhysicsWorld3D Physics3D => PhysicsWorld3D.Of(runtime);
    }
}
