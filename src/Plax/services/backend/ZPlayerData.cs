/*
 * Keeps no fields of its own: each property reads and writes the dictionary entry of the same
 * name, so an instance can itself be posted as a request's members.
 */
using System.Collections;

namespace Plax.Services.Backend;

/// <summary>A player row of the backend: id, name and score.</summary>
public class ZPlayerData : ZDictionary
{
    public ZPlayerData()
    {
    }

    public ZPlayerData(IDictionary dictionary)
        : base(dictionary)
    {
    }

    public string id
    {
        get => GetString("id");
        set => SetProperty("id", value);
    }

    public string name
    {
        get => GetString("name");
        set => SetProperty("name", value);
    }

    public int score
    {
        get => GetInt("score");
        set => SetProperty("score", value);
    }
}
