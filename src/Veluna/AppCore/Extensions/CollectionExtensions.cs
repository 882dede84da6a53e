namespace Veluna.AppCore.Extensions;

public static class CollectionExtensions
{
    /// <summary>Each element converted to <typeparamref name="TTo"/> by a reference, boxing or unboxing cast.</summary>
    public static TTo[] Marshal<TFrom, TTo>(this TFrom[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new TTo[source.Length];
        for (int i = 0; i < source.Length; i++) result[i] = (TTo)(object)source[i]!;
        return result;
    }
}
