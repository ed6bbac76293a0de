namespace Ferrum.Engine.Animation;

/// <summary>
/// The stable integer identifier of an animation parameter or state name (32-bit FNV-1a over the
/// UTF-16 code units). Code addresses parameters by it; only the names are design.
/// </summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }
}
