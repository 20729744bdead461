namespace LoadSaveSystem
{
    public interface ISave
    {
        void Save();
    }

    public interface ISavable<T>
    {
        /// <summary>Writes this component's share into <paramref name="data"/> and returns the record to pass on.</summary>
        T Save(T data);
    }

    public interface ILoadable<T>
    {
        void Load(T data);
    }
}
