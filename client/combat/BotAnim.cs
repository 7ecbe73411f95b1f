namespace Vantor;

/// <summary>
/// The clip player of a character bot, two layers: 0 the whole body, 1 the arms. Clips missing from the
/// model are ignored.
/// </summary>
public abstract class BotAnim
{
    public abstract bool Has(string clip);
    public abstract void CrossFade(string clip, float seconds, int layer);
    public abstract void StopAll();
    /// <summary>Playback speed of one clip (walk and sprint follow the bot's speed).</summary>
    public abstract void SetSpeed(string clip, float speed);
    public abstract int ClipCount { get; }
}
