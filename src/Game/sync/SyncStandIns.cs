namespace Game;

/// <summary>
/// What the key sender calls on the room client, standing in until the client carries it: the client's own member
/// of the same name takes precedence, so this falls out of use the moment it is added.
/// </summary>
internal static class SyncStandIns
{
    extension(Client c)
    {
        /// <summary>Sends a whole command text to the host while a link exists; no link yet, so nothing.</summary>
        public void FaSongkey(string key) { }
    }
}
