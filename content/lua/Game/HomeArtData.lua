-- Made by HomeArtExport from the cabin's art (run it again rather than editing this file).
-- Where the middle of each centred furniture part lies from its footprint's left corner.
HomeArtData = {
  middles = {
    bed_e = { 1.25, 0.5 },
    bed_s = { 1.25, 0.13 },
    table = { 1, 0.365 },
    plant = { 0.5, 0.615 },
    lamp = { 0.5, 0.815 },
    sofa_back_e = { 0.75, 0.65 },
    sofa_back_s = { 0.75, 0.28 },
    sofa_front_e = { 0.75, 0.65 },
    sofa_front_s = { 0.75, 0.28 },
    crate = { 0.5, 0.415 },
    stool = { 0.5, 0.315 },
  },
}
