using System.Text;
using MessagePack;
using Portemina.Game;
using Portemina.Game.Platform;
using Portemina.Online.Contract;

namespace Portemina.Fuzz;

/// <summary>
/// Writes the seed corpus the fuzzers start from (kept in the repository under fuzz/corpus/): files as the game and
/// its service really write and read them, so the fuzzer begins from inputs that go deep.
/// </summary>
static class Seeds
{
    public static void Write(string root)
    {
        Put(root, "progress", "saved.json", """{"version": 1, "ints": {"coin": 1961, "USERID": 4, "underwear": 1, "1": 36}, "floats": {"life0": 5.5, "SEVol": "-Infinity"}, "strings": {"char": "tights", "passlog1": "ひみつ"}}""");
        Put(root, "progress", "damaged.json", """{"ints": {"coin": "abc", "jump": 1}, "floats": [1], "strings": {"char": 3}}""");
        Put(root, "progress", "newer.json", """{"version": 2, "ints": {"coin": 5}}""");
        Put(root, "settings", "settings.json", """{"ServerUrl": "http://127.0.0.1:5500", "AdForceFailure": true, "AdReadySeconds": 1.5, "StorePageUrl": "https://portemina.example/store"}""");
        Put(root, "records", "find.json", """{"whereEqual": {"id": 4, "username": "ミナ"}, "orderByDescending": "win", "limit": 10}""");
        Put(root, "records", "create.json", """{"values": {"username": "ミナ", "id": 0, "objectId": "ab12"}}""");
        Put(root, "records", "save.json", """{"values": {"lose": 3, "consecutive": 1}}""");
        Put(root, "relay", "calls.bin", Batch(
            new SendItem { View = "Player", Method = "ShowButtonRPC", Target = CallTarget.Others, Args = [3, 1.5f, "left", WireArg.Vector(1, 2, 3)] },
            new SendItem { View = "GameManager", Method = "InitPos", Target = CallTarget.AllBuffered, Args = [WireArg.String(null)] },
            null));
        Put(root, "relay", "clock.bin", Batch(new SendItem { View = "Clock", Target = CallTarget.Others, Values = [1f, 2f, 3f, 4f, 5f] }));
        Put(root, "files", "record-key.json", """{"services": {"3f2a": {"userId": 4, "objectId": "ab12", "recordKey": "k-1"}}, "unclaimed": {"userId": 2, "objectId": null, "recordKey": null}}""");
        Put(root, "files", "record-key-older.json", """{"ObjectId": "ab12", "RecordKey": "k-1"}""");
        Put(root, "files", "reminders.json", """{"Channels": [{"Id": "channelId", "Name": "Default ChannelName", "Description": "Channel Description", "Importance": 4}], "Pending": [{"ChannelId": "channelId", "Title": "ポルテミナ", "Body": "もう全クリアした〜？", "SmallIcon": "icon_0", "LargeIcon": "icon_1", "FireTime": "2026-12-24T09:30:00"}]}""");
        Put(root, "files", "window.json", """{"x": 10, "y": 20, "width": 450, "height": 970, "fullscreen": false}""");
        Put(root, "files", "events.jsonl", "{\"time\":\"2026-12-23T09:29:00.000\",\"name\":\"Start\",\"value\":null}\n{\"time\":\"2026-12-23T09:29:01.000\",\"name\":\"Tights\",\"value\":\"1000\"}\n");
        Put(root, "replay", "story.bin", Battle(mode: 0, seed: 3));
        Put(root, "replay", "endless.bin", Battle(mode: 3, seed: 11));
    }

    static void Put(string root, string target, string name, string text) => Put(root, target, name, Encoding.UTF8.GetBytes(text));

    static void Put(string root, string target, string name, byte[] bytes)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, target)).FullName;
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }

    static byte[] Batch(params SendItem?[] items) => MessagePackSerializer.Serialize(items, WireMessagePack.Options);

    /// <summary>The body of a battle's replay, played by the bot for a minute of game time.</summary>
    static byte[] Battle(int mode, int seed)
    {
        var game = GameBoot.StartHeadless(Scratch.Fresh(), new GameOptions { StartScene = "GameScene", Bot = BotMode.Random, Seed = seed });
        using (game.World.MakeCurrent()) game.World.Store.SetInt("secondLap", mode);
        for (int i = 0; i < 3600; i++) game.Step();
        var recorder = game.World.Statics<GameContext>().Recorder!;
        recorder.Stop();
        return recorder.Last!.Payload();
    }
}
