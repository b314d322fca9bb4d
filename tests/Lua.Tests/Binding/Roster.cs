/*
 * Takes and returns arrays and lists whose results depend on the elements, so a lost, reordered or
 * badly converted one shows. Enlist has to come before Pick, which looks names up in Heroes.
 */
namespace Lua.Tests.Binding;

/// <summary>Members that take and give arrays and lists, to show how array tables cross.</summary>
public sealed class Roster
{
    public List<Hero> Heroes = [];

    public Action<Hero?[]>? OnPicked { get; set; }

    public string Join(string[] names) => string.Join("+", names);

    public string Join(Hero[] heroes) => "heroes " + string.Join("+", heroes.Select(h => h.Name));

    public double Total(List<int> levels, float[] weights) => levels.Sum() + weights.Sum();

    public int Count(bool[] flags, ulong[] refs, Mood[] moods) => flags.Count(f => f) + refs.Length + moods.Count(m => m == Mood.Angry);

    public void Enlist(List<Hero> heroes) => Heroes = heroes;

    /// <summary>
    /// The result has one place for each name, in the same order, with null where no hero has that
    /// name. The handler gets the array before the caller does.
    /// </summary>
    public Hero?[] Pick(string[] names)
    {
        var picked = names.Select(n => Heroes.FirstOrDefault(h => h.Name == n)).ToArray();
        OnPicked?.Invoke(picked);
        return picked;
    }

    public double[] Halves(double[] values) => values.Select(v => v / 2).ToArray();
}
