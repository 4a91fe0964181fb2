-- The sample's two maps, as content/sample/tools/make_maps.py makes them: where each one's
-- template lies (its navigation data is NavMesh.asset beside it), its name on the HUD, where the
-- player starts, where its portal stands and which map the portal leads to.
local maps = {
    meadow = {
        id = 1001, path = "Map/1001/Map1001.prefab", name = "翠野草原",
        spawn = { x = 8, z = 8 }, portal = { x = 58, z = 58 }, next = "dunes",
    },
    dunes = {
        id = 1002, path = "Map/1002/Map1002.prefab", name = "金沙丘原",
        spawn = { x = 72, z = 56 }, portal = { x = 6, z = 6 }, next = "meadow",
    },
}

-- Where the game begins.
maps.first = "meadow"

--- The map of a template location, or nil.
function maps.byPath(path)
    for _, map in pairs(maps) do
        if type(map) == "table" and map.path == path then return map end
    end
    return nil
end

return maps
