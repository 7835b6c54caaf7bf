using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Puts its interface element back to no offset, no rotation and unit scale once, when it starts.</summary>
[ContentType("ResetTransform")]
public sealed class ResetTransform : Behaviour
{
    protected override void Start()
    {
        if (SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;
        rect.LocalRotation = Quaternion.Identity;
    }
}
