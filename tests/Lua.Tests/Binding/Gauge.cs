namespace Lua.Tests.Binding;

/// <summary>Methods and getters the scripts call directly (plain numbers, booleans and enumerations), beside a few that misbehave.</summary>
public class Gauge
{
    public static double Capacity => 10;

    public double Level { get; private set; }

    public bool Empty => Level == 0;

    /// <summary>How full it is; past its capacity the reading fails.</summary>
    public double Pressure => Level <= Capacity ? Level / Capacity : throw new InvalidOperationException("overfilled at " + Level);

    /// <summary>The level, telling the handler it was read: a getter that a direct read must refuse.</summary>
    public double Watched
    {
        get
        {
            Changed?.Invoke();
            return Level;
        }
    }

    /// <summary>A script handler that <see cref="Notify"/> runs, which a direct call must refuse.</summary>
    public Action? Changed { get; set; }

    public int Fill(int amount, bool overflow)
    {
        Level = overflow ? Level + amount : Math.Min(Capacity, Level + amount);
        return (int)Level;
    }

    public bool IsFull() => Level >= 10;

    public Mood Feel(Mood mood) => mood == Mood.Calm ? Mood.Angry : Mood.Calm;

    public static float Scale(float x, byte times) => x * times;

    /// <summary>Pours <paramref name="amount"/> from <paramref name="source"/> (nothing from nil); whether there was one.</summary>
    public bool Take(Gauge? source, double amount)
    {
        Level += source is null ? 0 : amount;
        return source is not null;
    }

    public void Fail(double level) => throw new InvalidOperationException("bad level " + level);

    public void Notify(double level)
    {
        Level = level;
        Changed?.Invoke();
    }

    /// <summary>Swallows what the handler throws, as event raisers often do.</summary>
    public void NotifyQuietly(double level)
    {
        try
        {
            Notify(level);
        }
        catch (LuaException)
        {
        }
    }
}

/// <summary>Inherits the direct members of its bound base.</summary>
public sealed class BigGauge : Gauge;
