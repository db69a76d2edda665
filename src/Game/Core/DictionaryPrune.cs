namespace RuaLivre.Game.Core;

public static class DictionaryPrune
{
    /// <summary>
    /// Removes the entries <paramref name="gone"/> picks, in place: a dictionary may lose entries while it is
    /// walked, so nothing is allocated (the volumes that forget destroyed vehicles ask this every frame).
    /// </summary>
    public static void RemoveWhere<TKey, TValue>(this Dictionary<TKey, TValue> d, Func<TKey, TValue, bool> gone) where TKey : notnull
    {
        foreach (var (k, v) in d)
            if (gone(k, v)) d.Remove(k);
    }
}
