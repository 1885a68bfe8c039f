using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

// The equipment the new-job form works on.
public sealed partial class DataManager
{
    /// <summary>None when no job form has loaded an equipment.</summary>
    public EquipmentJobData? EquipmentJobData { get; set; }

    public void SetJobData(EquipmentJobData? iEquipmentJobData) => EquipmentJobData = iEquipmentJobData;
}
