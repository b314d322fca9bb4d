using System.Globalization;
using Engine;

namespace Desktop.Start;

/// <summary>
/// Logs each sound the audio output started (`--log-audio`), from the output's own report:
/// "audio: play NAME volume V pitch P loop|once". On a machine without speakers the silent
/// mixer plays the sounds, so the log is how a test hears what a player would have.
/// </summary>
public sealed class AudioLogger : SceneBehaviour
{
    private long seen;

    public static void Attach()
    {
        var holder = new SceneObject("Audio Logger");
        KeepAcrossSceneLoads(holder);
        holder.AddComponent<AudioLogger>();
    }

    protected override void LateUpdate()
    {
        var fresh = AudioDevice.playCount - seen;
        if (fresh <= 0)
        {
            return;
        }

        seen = AudioDevice.playCount;
        var skip = AudioDevice.played.Count - (int)Math.Min(fresh, AudioDevice.played.Count);
        foreach (var record in AudioDevice.played.Skip(skip))
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"audio: play {record.clip} volume {record.volume:0.00} pitch {record.pitch:0.00} {(record.loop ? "loop" : "once")}"));
        }
    }
}
