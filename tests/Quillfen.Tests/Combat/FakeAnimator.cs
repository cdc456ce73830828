/*
 * Keeps the latest float set under each parameter id for tests to read back.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

public sealed class FakeAnimator : IUnitAnimator
{
    public readonly Dictionary<int, float> Floats = new();
    public bool Enabled { get; set; } = true;
    public void SetFloat(int id, float value) => Floats[id] = value;
}
