/*
 * Checks, without a server, how one remote config resource absorbs a parsed JSON object. The
 * loading tests start from a resource that already holds version 1, one setting and a payload
 * description, then load a second object over it and look at what was replaced, cleared or left
 * alone. The flag passed along with the object decides whether the state becomes online or
 * offline. The last test pins the text form, which another test here uses to compare a resource
 * before and after a rejected load.
 */
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using ResourceState = Tarnwick.Nimbro.Services.RemoteConfigResource.ResourceState;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

public class RemoteConfigResourceTests
{
    private static IDictionary<string, object?> Tree(string json) => (IDictionary<string, object?>)JSON.Deserialise(json)!;

    private const string Payload = """{"guid":"g","id":1,"url":"https://cdn.example/t.txt","hash":"h1","alias":"T","crc":7,"version":1}""";

    private static RemoteConfigResource Loaded()
    {
        var resource = new RemoteConfigResource();
        // Passing true leaves the state at LoadedOnline. Nothing is downloaded, so the resource
        // holds a payload description without a file.
        Assert.True(resource.LoadFromDataTree(Tree("""{"resource_name":"r","resource_version":"1","key_values":{"a":"1"},"payload":""" + Payload + "}"), true));
        return resource;
    }

    /// <summary>
    /// In the first row hash h1 and CRC 7 match what is held, yet the description is still
    /// replaced, because matching content is no reason to keep it while no file is held. The second
    /// row's hash differs only in letter case.
    /// </summary>
    [Theory]
    // nothing downloaded (a description read from the local cache): the reply says where the file is now
    [InlineData("same hash and CRC, no download held", """{"guid":"other","id":2,"url":"https://cdn.example/moved.txt","hash":"h1","alias":"T2","crc":7,"version":9}""", false)]
    [InlineData("hash changed", """{"guid":"g","id":1,"url":"https://cdn.example/t.txt","hash":"H1","alias":"T","crc":7,"version":1}""", false)]
    [InlineData("CRC changed", """{"guid":"g","id":1,"url":"https://cdn.example/t.txt","hash":"h1","alias":"T","crc":8,"version":1}""", false)]
    public void A_payload_without_a_download_held_takes_the_reply_s_description(string what, string payload, bool kept)
    {
        RemoteConfigResource resource = Loaded();
        PayloadDescription held = resource.PayloadDescription!;

        Assert.True(resource.LoadFromDataTree(Tree("""{"resource_name":"r","resource_version":"2","payload":""" + payload + "}"), true));

        Assert.True(kept == ReferenceEquals(held, resource.PayloadDescription), what);
        Assert.Equal(kept ? held : PayloadDescription.CreateFromDataTree(Tree(payload)), resource.PayloadDescription);
        Assert.Equal("2", resource.Version);
    }

    /// <summary>
    /// A missing or unusable payload does not fail the load: it returns true and clears the
    /// description held before.
    /// </summary>
    [Theory]
    [InlineData("no payload", """{"resource_name":"r","resource_version":"2"}""")]
    [InlineData("payload not an object", """{"resource_name":"r","resource_version":"2","payload":"t.txt"}""")]
    [InlineData("payload without a url", """{"resource_name":"r","resource_version":"2","payload":{"guid":"g","id":1,"hash":"h1","alias":"T","crc":7,"version":1}}""")]
    public void An_absent_or_invalid_payload_leaves_none(string what, string json)
    {
        RemoteConfigResource resource = Loaded();
        Assert.True(resource.LoadFromDataTree(Tree(json), false), what);
        Assert.Null(resource.PayloadDescription);
        Assert.Equal(RemoteConfigResource.PayloadState.None, resource.PayloadLoadedState);
        Assert.Equal(ResourceState.LoadedOffline, resource.State);
    }

    [Theory]
    [InlineData("""{"resource_version":"2","key_values":{"a":"x"}}""")]
    [InlineData("""{"resource_name":"r","key_values":{"a":"x"}}""")]
    [InlineData("""{"resource_name":"r","resource_version":2,"key_values":{"a":"x"}}""")]
    [InlineData("""{"resource_name":null,"resource_version":"2","key_values":{"a":"x"}}""")]
    public void Without_a_text_name_and_version_nothing_changes(string json)
    {
        RemoteConfigResource resource = Loaded();
        // The text form covers name, version, state, settings and most of the payload description,
        // so one comparison shows that a rejected load wrote none of them, not even the offline
        // state its false flag would give.
        string before = resource.ToString();
        Assert.False(resource.LoadFromDataTree(Tree(json), false));
        Assert.Equal(before, resource.ToString());
        Assert.Equal(ResourceState.LoadedOnline, resource.State);
    }

    /// <summary>
    /// An object replaces the settings as a whole rather than merging: after loading {"b":"2"} the
    /// earlier "a" is gone and the default "none" comes back. A missing or non-object value leaves
    /// "a" at "1".
    /// </summary>
    [Theory]
    [InlineData("""{"resource_name":"r","resource_version":"2"}""", "1")]
    [InlineData("""{"resource_name":"r","resource_version":"2","key_values":[1]}""", "1")]
    [InlineData("""{"resource_name":"r","resource_version":"2","key_values":{"b":"2"}}""", "none")]
    public void Settings_are_replaced_only_by_an_object(string json, string a)
    {
        RemoteConfigResource resource = Loaded();
        Assert.True(resource.LoadFromDataTree(Tree(json), true));
        Assert.Equal(a, resource.GetResourceValue("a", "none"));
    }

    [Fact]
    public void The_text_form_shows_the_settings_as_json()
    {
        Assert.Equal("[RemoteConfigResource: Name=, Version=, State=NotInitialised, ResourceData={}, PayloadDescription=]", new RemoteConfigResource().ToString());
        Assert.Equal("[RemoteConfigResource: Name=r, Version=1, State=LoadedOnline, ResourceData={\"a\":\"1\"}, PayloadDescription=[PayloadDescription: GUID=g, Alias=T, URL=https://cdn.example/t.txt, Hash=h1, ID=1]]", Loaded().ToString());
    }
}
