using Plax.Engine.Core;

namespace Plax.Experiences.Store;

/// <summary>The equipment store scene's manager.</summary>
public class EquipmentStoreManager : Behaviour
{
}
