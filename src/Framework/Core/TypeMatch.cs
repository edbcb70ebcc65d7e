namespace Quorvale.Framework;

/// <summary>The framework's rule for lookups by type: the exact class, or also a subclass when asked for.</summary>
internal static class TypeMatch
{
    public static bool Matches(object candidate, Type requested, bool considerSubclass)
    {
        var type = candidate.GetType();
        return type == requested || (considerSubclass && requested.IsAssignableFrom(type));
    }
}
