using BraskTools;
using Quillfen.Data;

namespace Quillfen;

/// <summary>The makers' cheat popup: a test flow and game resets. Its template exists only behind the developer setting.</summary>
public class Popup_Cheat : Popup
{
    public const string RuneShardFlow = "flow_test_buy_rune_shard";
    public const string RuneShardToast = "<sprite name=dark_soul>1000 added! redeem in shop";
    public const string LocalSaveName = "local";
    public const string SkipTutorialKey = "skip_tutorial";

    /// <summary>Asks the service's test flow for rune shards; the service runs it only with its own developer setting on.</summary>
    public void AddRuneShardS()
    {
        GameClient.Instance?.RunServerFlow(RuneShardFlow);
        MessageNoti.ShowMessage(RuneShardToast, "white", false);
        Close();
    }

    public void ResetGameWithTutorial() => ResetGame("0");

    public void ResetGameSkipTutorial() => ResetGame("1");

    /// <summary>
    /// Starts over as a new player: the local save keeps only the tutorial choice, the device forgets its
    /// account (its saved name, and the service unlinks the device's id, so the next login makes a new
    /// player), the client is dropped and the scene reloads. The restart waits for the unlink's answer,
    /// whatever it is (a request always ends), so the next login does not meet the old link.
    /// </summary>
    public static void ResetGame(string skipTutorial)
    {
        var local = LocalSaveGame.Open(LocalSaveName);
        local.Clear();
        local.Set(SkipTutorialKey, skipTutorial);
        ForgetDeviceAccount();
        if (GameClient.Instance is { playerId.Length: > 0 } client)
            client.UnlinkCustomId(Engine.App.DeviceId, _ => Restart());
        else Restart();
    }

    static void Restart()
    {
        GameClient.Instance = null;
        SceneReload.Reload();
    }

    static void ForgetDeviceAccount()
    {
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        if (device.Data.Remove(StringToHashExt.Hash(AccountManager.UserNameSaveKey))) device.Save();
    }
}
