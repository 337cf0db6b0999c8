using System.Numerics;

namespace Engine;

/// <summary>Transform matrices in System.Numerics' row-vector form (<c>Vector3.Transform(p, m)</c>).</summary>
public static class TransformMatrices
{
    extension(Transform t)
    {
        /// <summary>From the object's local space to world space.</summary>
        public Matrix4x4 localToWorldMatrix
        {
            get
            {
                var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
                return t.parent is null ? m : m * t.parent.localToWorldMatrix;
            }
        }

        public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(t.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
    }
}
