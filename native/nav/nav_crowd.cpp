// The crowd that the path-following component hosts for its navigation actors.
#include "nav_shim.h"
#include <DetourCommon.h>
#include <DetourCrowd.h>
#include <cstring>

dtCrowd* ostrel_crowd_create(int32_t maxAgents, float maxAgentRadius, dtNavMesh* mesh) {
    dtCrowd* crowd = dtAllocCrowd();
    if (!crowd) return nullptr;
    if (!crowd->init(maxAgents, maxAgentRadius, mesh)) {
        dtFreeCrowd(crowd);
        return nullptr;
    }
    return crowd;
}

void ostrel_crowd_destroy(dtCrowd* crowd) { dtFreeCrowd(crowd); }

void ostrel_crowd_set_filter(dtCrowd* crowd, uint16_t include, uint16_t exclude, const float* areaCosts,
                             int32_t areaCount) {
    dtQueryFilter* filter = crowd->getEditableFilter(0);
    filter->setIncludeFlags(include);
    filter->setExcludeFlags(exclude);
    for (int i = 0; i < areaCount && i < DT_MAX_AREAS; ++i) filter->setAreaCost(i, areaCosts[i]);
}

int32_t ostrel_crowd_add_agent(dtCrowd* crowd, const float* pos, const OstrelAgentParams* params) {
    dtCrowdAgentParams p;
    std::memset(&p, 0, sizeof(p));
    p.radius = params->radius;
    p.height = params->height;
    p.maxAcceleration = params->maxAcceleration;
    p.maxSpeed = params->maxSpeed;
    p.collisionQueryRange = params->collisionQueryRange;
    p.pathOptimizationRange = params->pathOptimizationRange;
    p.separationWeight = params->separationWeight;
    p.updateFlags = static_cast<unsigned char>(params->updateFlags);
    p.obstacleAvoidanceType = static_cast<unsigned char>(params->obstacleAvoidanceType);
    p.queryFilterType = 0;
    return crowd->addAgent(pos, &p);
}

int32_t ostrel_crowd_request_move(dtCrowd* crowd, int32_t index, uint32_t ref, const float* pos) {
    if (index < 0 || index >= crowd->getAgentCount()) return 0;
    return crowd->requestMoveTarget(index, ref, pos) ? 1 : 0;
}

int32_t ostrel_crowd_agent_position(dtCrowd* crowd, int32_t index, float* pos) {
    if (index < 0 || index >= crowd->getAgentCount()) return 0;
    const dtCrowdAgent* agent = crowd->getAgent(index);
    if (!agent || !agent->active) return 0;
    dtVcopy(pos, agent->npos);
    return 1;
}

int32_t ostrel_crowd_agent_params(dtCrowd* crowd, int32_t index, OstrelAgentParams* params) {
    if (index < 0 || index >= crowd->getAgentCount()) return 0;
    const dtCrowdAgent* agent = crowd->getAgent(index);
    if (!agent || !agent->active) return 0;
    const dtCrowdAgentParams& p = agent->params;
    params->radius = p.radius;
    params->height = p.height;
    params->maxAcceleration = p.maxAcceleration;
    params->maxSpeed = p.maxSpeed;
    params->collisionQueryRange = p.collisionQueryRange;
    params->pathOptimizationRange = p.pathOptimizationRange;
    params->separationWeight = p.separationWeight;
    params->updateFlags = p.updateFlags;
    params->obstacleAvoidanceType = p.obstacleAvoidanceType;
    return 1;
}

void ostrel_crowd_update(dtCrowd* crowd, float dt) { crowd->update(dt, nullptr); }

const dtNavMeshQuery* ostrel_crowd_query(dtCrowd* crowd) { return crowd->getNavMeshQuery(); }
