/// <summary>
/// Gives each login choice a fixed number, independent of declaration order.
/// </summary>
public enum LoginMode
{
    RunTime = 0,
    Asset = 1,
    CustomId = 2,
    AppleId = 3,
    AndroidId = 4,
}
