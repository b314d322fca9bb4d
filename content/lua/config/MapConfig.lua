-- The maps the gate can send the player to: the scene bundle and scene, the navigation mesh,
-- and the camera's place behind the player.
MapConfig = {
  field = {
    bundle = "scenes/field.bundle",
    scene = "field",
    navmesh = "maps/field.navmesh",
    cameraOffset = { x = 0, y = 26, z = -20 },
  },
}
