namespace ADTool
{
    /// <summary>Reply of the IP-location endpoint.</summary>
    [Serializable]
    public class JsonData
    {
        public string? code;
        public data data = new();
    }

    /// <summary>The location inside a <see cref="JsonData"/> reply.</summary>
    // The reply's key is the record's name.
#pragma warning disable CS8981, IDE1006
    [Serializable]
    public class data
    {
        public string? country;
        public string? province;
        public string? city;
        public string? ip;
        public string? server_time;
    }
#pragma warning restore CS8981, IDE1006

    /// <summary>One day of the holiday calendar.</summary>
    [Serializable]
    public class Holiday
    {
        public string? date;
        public string? name;
        public bool isOffDay;
    }
}
