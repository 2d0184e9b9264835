using System.Numerics;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Progression;

/// <summary>
/// The real character scene in a window of the given size, on a saved state of its own. Helpers act as a player
/// would (a finger on the row at a share of the window, keys, clicks through the event system) and read what a
/// player would see: where the row stands, what the view offers, what was heard.
/// </summary>
internal sealed class CharacterSceneFixture : IDisposable
{
    /// <summary>Height of the row on the screen, as a share of the window's height from the top: clear of the view's parts.</summary>
    public const float RowHeight = 0.42f;

    public CharacterSceneFixture(int width = 540, int height = 960, Action? beforeScene = null)
    {
        Game = new GameSceneFixture();
        Width = width;
        Height = height;
        Game.Register();
        Game.Input.ScreenSize(width, height);
        Assert.True(Host.Engine.Scenes.LoadNow(CharacterScene.Name));
        // Built, not started: what the scene will read can still be set.
        beforeScene?.Invoke();
        Host.Step();
        Assert.NotNull(CharacterManager.Instance);
    }

    public GameSceneFixture Game { get; }

    public int Width { get; }

    public int Height { get; }

    public HeadlessHost Host => Game.Host;

    public InputScript Input => Game.Input;

    public CharacterManager Manager => CharacterManager.Instance ?? throw new InvalidOperationException("no character manager");

    public CharacterViewController View => ViewManager.Instance?.CharacterViewController ?? throw new InvalidOperationException("no character view");

    public CoinManager Coins => ServicesManager.Instance!.CoinManager;

    public CharacterContainer Container => ServicesManager.Instance!.CharacterContainer;

    public IReadOnlyList<CharacterInforController> Row => Manager.Characters;

    /// <summary>Where each character of the row stands along the depth axis, in row order.</summary>
    public float[] Zs()
    {
        var z = new float[Row.Count];
        for (int i = 0; i < z.Length; i++) z[i] = Row[i].Transform.Position.Z;
        return z;
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until no snap runs (at most a second).</summary>
    public void UntilSettled() => Assert.True(Host.StepUntil(() => !Manager.IsSnapping, 60), "the snap did not end");

    /// <summary>A point on the row at <paramref name="across"/> of the play area's width (the 9:16 column the view is in), in screen pixels.</summary>
    public Vector2 OnRow(float across)
    {
        var area = PlayArea.Fit(Width, Height, Canvas.DefaultReferenceResolution).Rect;
        return new(area.X + across * area.Width, area.Y + RowHeight * area.Height);
    }

    /// <summary>
    /// A finger goes down at <paramref name="from"/> of the play area's width, moves to <paramref name="to"/> in
    /// <paramref name="frames"/> even steps (a frame each) and stays down.
    /// </summary>
    public void DragAcross(float from, float to, int frames)
    {
        var a = OnRow(from);
        Input.PressAt(a.X, a.Y);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = OnRow(from + (to - from) * i / frames);
            Input.DragTo(p.X, p.Y);
            Host.Step();
        }
    }

    public void Lift()
    {
        Input.Release();
        Host.Step();
    }

    public void Key(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    /// <summary>The clip names the effects source played since <paramref name="fromFrame"/>.</summary>
    public List<string> SoundsSince(long fromFrame)
    {
        var list = new List<string>();
        foreach (var e in Host.Engine.GetModule<AudioSystem>().History)
        {
            if (e.Frame >= fromFrame && e.OneShot) list.Add(e.ClipName);
        }
        return list;
    }

    public long Frame => Host.Engine.Time.FrameCount;

    public string Tick => ServicesManager.Instance!.SoundManager.Tick!.Name;

    /// <summary>
    /// What the settings file itself holds for <paramref name="key"/>, without the writes still in its log: what is
    /// there is on the disk (flushed). Null when the file has no such key.
    /// </summary>
    public long? OnDisk(string key)
    {
        string copy = Path.Combine(Game.DataDir, "flushed-copy.db");
        File.Copy(Path.Combine(Game.DataDir, SettingsStore.FileName), copy, overwrite: true);
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT int_value FROM settings WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? v : null;
        }
        finally
        {
            foreach (string f in new[] { copy, copy + "-wal", copy + "-shm" }) File.Delete(f);
        }
    }

    public void Dispose() => Game.Dispose();
}
