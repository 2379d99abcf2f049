using System;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

// The asset-table operations of the backend.
public partial interface IAssetMgrImpl
{
    bool Exists(string path, bool localExist);

    Asset CreateAsset(string path, Type type, bool async);

    Asset CreateSceneAsset(string path, LoadSceneMode mode);
}
