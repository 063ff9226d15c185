/*
 * Tests the text rules of the on-screen keyboard and the host search behind its "find" key, using
 * rigs with empty scenes. A key's Press acts at once, while typed text and physical keys wait in
 * the rig's input until its next frame, so the tests run a frame before they check those. The
 * search tests change static network settings and put them back, because these are shared by the
 * whole process.
 */
namespace Downhill.Tests.Net;

/// <summary>The on-screen keyboard's text field, and its "find" key asking the network (here only 127.0.0.1) for hosts.</summary>
public sealed class KeyboardAndDiscoveryTests : IDisposable
{
    readonly List<NetRig> _rigs = new();
    /// <summary>
    /// Read when xUnit creates the instance for a test, so it holds the address from before that
    /// test changes it.
    /// </summary>
    readonly string _discovery = NetSettings.discoveryAddress;

    NetRig Device() { var r = new NetRig(_ => { }); _rigs.Add(r); return r; }

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
        NetSettings.discoveryAddress = _discovery;
    }

    /// <summary>
    /// Searches under the given keyboard and not the whole scene, since two keyboards open in one
    /// test have keys of the same name.
    /// </summary>
    static ScreenImage Key(OnScreenKeyboard kb, string label) => kb.gameObject.SelfAndDescendants().First(o => o.name == "key " + label).GetComponent<ScreenImage>()!;

    [Fact]
    public void Prefilled_text_is_selected_so_the_first_key_replaces_it_then_keys_and_physical_typing_add()
    {
        var rig = Device();
        rig.Use();
        var kb = OnScreenKeyboard.Open("192.168.1.2");
        Assert.True(kb.selected);
        Key(kb, "1").Press();
        Assert.Equal("1", kb.text);
        Key(kb, ".").Press();
        rig.Rt.Input.Type("0.0");
        rig.Frame();
        Assert.Equal("1.0.0", kb.text);
        Key(kb, "del").Press();
        Assert.Equal("1.0.", kb.text);
        // After "1.0." comes the 7, the control character is dropped, and nines fill the rest up
        // to MaxLength, giving "1.0.79" and so on.
        rig.Rt.Input.Type("7\u0001" + new string('9', 100)); // control characters dropped, length capped
        rig.Frame();
        Assert.Equal(OnScreenKeyboard.MaxLength, kb.text.Length);
        Assert.StartsWith("1.0.79", kb.text);

        var second = OnScreenKeyboard.Open("10.0.0.5");
        Key(second, "del").Press(); // with a selection, delete clears it
        Assert.Equal("", second.text);
        rig.Rt.Input.KeyDown(global::Downhill.Host.Key.Enter);
        rig.Frame();
        // Enter reaches the device rather than one keyboard, so the first one, still open, is
        // finished too.
        Assert.True(second.done && kb.done);
        Assert.False(second.gameObject.activeSelf);
    }

    [Fact]
    public void Find_offers_the_hosts_that_answer_and_a_tap_takes_the_address()
    {
        var host = Device();
        Assert.True(host.Net.BeginHosting(1, 0, false));
        var joiner = Device();
        joiner.Use();
        NetSettings.discoveryAddress = "127.0.0.1";
        var kb = OnScreenKeyboard.Open("192.168.1.2");
        // The host's port is known only once it is running, so the keyboard has to be told where
        // to ask.
        kb.discoveryPort = host.Net.Port;
        joiner.Frame();
        Assert.Empty(joiner.Net.Found); // nothing is sent until the player asks
        Key(kb, "find").Press();
        Assert.True(NetRig.Until(() => joiner.Net.Found.Count == 1, 5, host, joiner));
        Assert.Equal(new FoundHost("127.0.0.1", host.Net.Port), joiner.Net.Found[0]);
        // The answer is already in Found; the keyboard needs one more frame to show it as an
        // offer.
        joiner.Frame();
        var offer = Runtime.Current.FindAnyByName("keyboard host 0")!;
        Assert.True(offer.activeInHierarchy);
        Assert.Equal("127.0.0.1", offer.GetComponent<ScreenText>()!.text);
        offer.GetComponent<ScreenImage>()!.Press();
        Assert.Equal("127.0.0.1", kb.text);
        // Unselected, the address is kept and the next key would add to it.
        Assert.False(kb.selected);
    }

    [Fact]
    public void A_host_does_not_answer_a_request_without_the_key()
    {
        var host = Device();
        Assert.True(host.Net.BeginHosting(1, 0, false));
        var joiner = Device();
        joiner.Use();
        NetSettings.discoveryAddress = "127.0.0.1";
        string key = NetSettings.connectionKey;
        try
        {
            // The host shares this static, so the key is changed only after hosting began; the
            // test relies on the host keeping the key it started with.
            NetSettings.connectionKey = "another-game";
            joiner.Net.Discover(host.Net.Port);
            NetRig.For(0.5, host, joiner);
            Assert.Empty(joiner.Net.Found);
        }
        finally { NetSettings.connectionKey = key; }
    }
}
